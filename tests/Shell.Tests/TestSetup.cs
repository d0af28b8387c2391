using Engine;

namespace Shell.Tests;

/// <summary>
/// The shell's test host: the engine harness with this host's persistent-data and package folders set, and the
/// shell's process-wide state reset when it ends.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly EngineHarness _harness;

    /// <summary>This host's persistent-data folder; the package folder is <see cref="Package"/>.</summary>
    public readonly TempFolder Data = new("shell-tests");
    public readonly TempFolder Package = new("shell-tests");

    public TestHost()
    {
        Application.persistentDataPath = Data.Path;
        Application.streamingAssetsPath = Package.Path;
        _harness = new EngineHarness();
    }

    public EngineHost Host => _harness.Host;

    /// <summary>The console's lines captured since the host started.</summary>
    public LogCapture Log => _harness.Log;
    public IReadOnlyList<LogCapture.Line> Console => _harness.Log.Lines;

    public void Step(int frames = 1, float dt = EngineHarness.FrameTime) => _harness.Step(frames, dt);

    /// <summary>Steps frames until <paramref name="done"/> holds, while worker threads do their part.</summary>
    public void StepUntil(Func<bool> done, float dt = 0.05f,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        _harness.StepUntil(done, condition, dt);

    /// <summary>Writes the package's packet settings, which the entry component loads at start.</summary>
    public void WritePacketSettings(string json) => File.WriteAllText(Package.File("packetconfig.json"), json);

    /// <summary>
    /// Creates the entry component on a root object, as the first scene does, and runs frames until its packet
    /// settings are in. Most tests only need it as the host of routines: unless <paramref name="withStartUp"/> is
    /// set, the start-up pipeline it then launches is removed before its first frame.
    /// </summary>
    public Main StartMain(bool withStartUp = false)
    {
        var main = new GameObject("Main").AddComponent<Main>();
        Step();
        if (withStartUp) return main;
        StepUntil(() => Qx.Updated.GIController.instance is not null);
        EngineObject.DestroyImmediate(Qx.Updated.GIController.instance!.gameObject);
        Qx.Updated.GIController.instance = null;
        return main;
    }

    public IEnumerable<string> Lines(LogType? type = null) => _harness.Log.Texts(type);

    public void Dispose()
    {
        if (!Host.HasQuit) Host.Quit();
        _harness.Dispose();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        ShellState.Reset();
        Data.Dispose();
        Package.Dispose();
    }
}
