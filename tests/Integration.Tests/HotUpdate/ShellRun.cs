using Engine;
using Engine.UI;
using Quince.Loader;
using Qx.LocalCache;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// One run of the application on a headless engine: the root canvas and the entry component on the first scene,
/// the package and data folders of the world. Frames are stepped by the test; ending the run returns every
/// process-wide state to its start, as the end of the process would.
/// </summary>
public sealed class ShellRun : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly EngineHost host;
    private readonly List<(string Text, LogType Type)> log = new();

    public ShellRun(HotUpdateWorld world)
    {
        Debug.EchoToConsole = false;
        Application.persistentDataPath = world.Data;
        Application.streamingAssetsPath = world.Package;
        BuildSettings.Current = BuildSettings.Load(Path.Combine(world.Package, BuildSettings.FileName));
        host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        Application.logMessageReceived += Capture;
        Application.UrlOpener = OpenedUrls.Add;
        var canvas = new GameObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<MainCanvas>();
        Main = new GameObject("Main").AddComponent<Main>();
    }

    public Main Main { get; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Start-up handed over to the scripts (the entry component's callback ran).</summary>
    public bool Finished => GameObject.Find("InputManager") != null;

    public bool QuitRequested => host.QuitRequested;

    /// <summary>The content version the scripts that started came from ("scripts" set by their "StartGame").</summary>
    public string? Scripts => LuaFunManager.Instance.luaState?["scripts"] as string;

    public MsgBoxPanel? Box => MsgBoxLogic.Panel;

    public IReadOnlyList<string> Lines(LogType? type = null)
    {
        lock (log) return log.Where(l => type is null || l.Type == type).Select(l => l.Text).ToList();
    }

    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames, each a little apart in real time, until the condition holds.</summary>
    public void RunUntil(Func<bool> done, string what, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited for {what}; last lines:\n" + string.Join("\n", Lines().TakeLast(15)));
            host.Step(0.016f);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a number of frames, each a little apart in real time.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step(0.016f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs start-up to its end.</summary>
    public void RunToEnd() => RunUntil(() => Finished, "the end of start-up");

    /// <summary>Waits for the message box and returns its title, content and button texts.</summary>
    public (string Title, string Content, string Button) WaitForBox()
    {
        RunUntil(() => Box != null, "the message box");
        return (TextOf("title"), TextOf("content"), TextOf("btn/Text"));
    }

    private string TextOf(string child) => Box!.transform.Find(child)!.GetComponent<Text>()!.text;

    /// <summary>Presses the message box's button, as the player does, once the box has had its first frame.</summary>
    public void Confirm()
    {
        host.Step(0.016f);
        Box!.transform.Find("btn")!.GetComponent<Button>()!.onClick.Invoke();
    }

    private void Capture(string text, string stack, LogType type)
    {
        lock (log) log.Add((text, type));
    }

    /// <summary>Ends the run the way a killed process ends: no quit is delivered, the objects simply go.</summary>
    public void Kill()
    {
        killed = true;
        Dispose();
    }

    private bool killed;

    public void Dispose()
    {
        if (!killed && !host.HasQuit) host.Quit();
        Application.logMessageReceived -= Capture;
        host.Dispose();
        ShellState.Reset();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
    }
}
