using Engine;

namespace Shell.Tests;

/// <summary>A headless engine host on a stepped clock, with the console's messages captured.</summary>
public sealed class TestHost : IDisposable
{
    public readonly EngineHost Host;
    public readonly List<(string Text, string Stack, LogType Type)> Console = new();

    /// <summary>This host's persistent-data folder; the package folder is <see cref="Package"/>.</summary>
    public readonly TempDir Data = new();
    public readonly TempDir Package = new();

    public TestHost()
    {
        Debug.EchoToConsole = false;
        Application.persistentDataPath = Data.Path;
        Application.streamingAssetsPath = Package.Path;
        Host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        Application.logMessageReceived += Capture;
    }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, giving worker threads real time in between.</summary>
    public void StepUntil(Func<bool> done, float dt = 0.05f, int timeoutMs = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("the condition did not come true in time");
            Host.Step(dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Writes the package's packet settings, which the entry component loads at start.</summary>
    public void WritePacketSettings(string json) => File.WriteAllText(System.IO.Path.Combine(Package.Path, "packetconfig.json"), json);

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

    public IEnumerable<string> Lines(LogType? type = null)
    {
        lock (Console) return Console.Where(c => type is null || c.Type == type).Select(c => c.Text).ToList();
    }

    private void Capture(string text, string stack, LogType type)
    {
        lock (Console) Console.Add((text, stack, type));
    }

    public void Dispose()
    {
        if (!Host.HasQuit) Host.Quit();
        Application.logMessageReceived -= Capture;
        Host.Dispose();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        ShellState.Reset();
        Data.Dispose();
        Package.Dispose();
    }
}

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
