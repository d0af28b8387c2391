using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Desktop;

/// <summary>
/// The desktop's analytics back end: every event the analytics and attribution SDKs receive is appended as one JSON
/// line ("time", "sdk", "event" and its "params") to a log in the data folder.
/// </summary>
internal sealed class EventLog(string path)
{
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Lock _gate = new();

    public void Append(string sdk, string eventName, JsonObject? parameters = null)
    {
        var line = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O"),
            ["sdk"] = sdk,
            ["event"] = eventName,
            ["params"] = parameters ?? new JsonObject(),
        };
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line.ToJsonString(Readable) + "\n");
        }
    }
}
