using System.Text.Json.Serialization;

namespace DevServer.ResourceServer;

/// <summary>
/// A fault the resource server plays on requests for one file, read from a fault file (JSON with these members).
/// Several members may be combined; a zero or absent member does nothing.
/// </summary>
public sealed class ResourceFault
{
    /// <summary>Answer with this status and an empty body instead of the file (404, 500 …).</summary>
    [JsonPropertyName("status")] public int Status { get; set; }

    /// <summary>Answer 302 with this address (absolute, or a path on this server) as the Location.</summary>
    [JsonPropertyName("redirect")] public string? Redirect { get; set; }

    /// <summary>Close the connection after this many body bytes, although the headers promised more.</summary>
    [JsonPropertyName("cutAfter")] public long CutAfter { get; set; }

    /// <summary>Answer a range request with the whole file and status 200.</summary>
    [JsonPropertyName("ignoreRange")] public bool IgnoreRange { get; set; }

    /// <summary>Send bytes of the right length that are not the file's (every byte inverted).</summary>
    [JsonPropertyName("wrongBytes")] public bool WrongBytes { get; set; }

    /// <summary>Wait this long before answering.</summary>
    [JsonPropertyName("delayMs")] public int DelayMs { get; set; }

    /// <summary>Send the body at no more than this rate.</summary>
    [JsonPropertyName("bytesPerSecond")] public long BytesPerSecond { get; set; }

    /// <summary>Announce no length and never end the body: the file's bytes, then zeros until the client goes.</summary>
    [JsonPropertyName("endless")] public bool Endless { get; set; }

    /// <summary>How many requests the fault applies to before its file is removed; 0 means every request.</summary>
    [JsonPropertyName("times")] public int Times { get; set; }
}
