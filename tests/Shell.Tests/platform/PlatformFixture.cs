using System.Text;
using Engine;
using LuaRuntime;
using Platform.Desktop;

namespace Shell.Tests.platform;

/// <summary>
/// A headless run with the desktop host installed in scripted mode, the logger writing "Log.txt" into the data folder,
/// and a Lua state with the exported API. Callbacks the channels deliver are recorded with the thread and frame they
/// arrived on.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public readonly TestHost Host = new();
    public readonly DesktopHost Desktop;
    public readonly List<(int Code, string Content, bool OnMainThread, int Frame)> Received = new();

    public PlatformFixture(IReadOnlyDictionary<string, string>? catalogue = null, string? dataFolder = null)
    {
        Logger.Init(PathRule.AppCachePath);
        Desktop = DesktopHost.Install(dataFolder ?? Host.Data.Path, catalogue ?? new Dictionary<string, string> { ["gem_pack_1"] = "0.99 USD" });
        Desktop.Script.Enabled = true;
    }

    /// <summary>A recorder to pass as a channel's script callback.</summary>
    public void Record(int code, string content)
    {
        lock (Received) Received.Add((code, content, MainThreadDispatcher.IsMainThread, Time.frameCount));
    }

    public List<(int Code, string Content, bool OnMainThread, int Frame)> Results()
    {
        lock (Received) return Received.ToList();
    }

    /// <summary>Steps frames (without letting game time pass unless <paramref name="dt"/> says so) until <paramref name="count"/> results are in.</summary>
    public List<(int Code, string Content, bool OnMainThread, int Frame)> WaitFor(int count, float dt = 0f)
    {
        Host.StepUntil(() => Results().Count >= count, dt);
        return Results();
    }

    /// <summary>What the console showed and "Log.txt" holds, for checks that a secret never appears.</summary>
    public string EverythingLogged()
    {
        var sb = new StringBuilder(string.Join("\n", Host.Lines()));
        if (File.Exists(Logger.LogFileName))
        {
            using var s = new FileStream(Logger.LogFileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            sb.Append('\n').Append(new StreamReader(s, Encoding.UTF8).ReadToEnd());
        }
        return sb.ToString();
    }

    public IEnumerable<System.Text.Json.Nodes.JsonObject> Events() =>
        File.Exists(EventLogPath)
            ? File.ReadAllLines(EventLogPath).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!.AsObject())
            : [];

    public string EventLogPath => Path.Combine(Desktop.DataFolder, DesktopHost.EventLogName);

    /// <summary>Runs <paramref name="action"/> on a thread of its own and waits for it.</summary>
    public static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    public LuaState Lua() => script.ScriptFixture.ScriptState();

    /// <summary>
    /// Ends the run, then checks that no secret reached the console or "Log.txt" in it: no purchase token or account id
    /// the host handed out, and none of the build's keys.
    /// </summary>
    public void Dispose()
    {
        var secrets = Secrets();
        string logged = EverythingLogged();
        Desktop.Dispose();
        Logger.OnApplicationQuit();
        LuaFunManager.Instance.luaState?.Dispose();
        Host.Dispose();
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, logged));
    }

    private List<string> Secrets()
    {
        var keys = Qx.Updated.BuildSettings.Current;
        var secrets = new List<string> { keys.AdsSdkKey, keys.ApiKey, keys.SdkKey, keys.DotKey, keys.ScriptEncryptionKey };
        secrets.AddRange(Desktop.UnconsumedPurchases.Select(p => p.PurchaseToken));
        foreach (var (_, content, _, _) in Results())
        {
            if (!content.StartsWith('{')) continue;
            try
            {
                var o = System.Text.Json.Nodes.JsonNode.Parse(content) as System.Text.Json.Nodes.JsonObject;
                foreach (var name in (string[])["purchaseToken", "accountId"])
                    if (o?[name] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) && s.Length > 6) secrets.Add(s);
            }
            catch (System.Text.Json.JsonException) { }
        }
        return secrets;
    }
}
