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

    private const float FrameTime = 0.016f;
    private readonly EngineHarness harness;

    public ShellRun(HotUpdateWorld world)
    {
        Application.persistentDataPath = world.Data;
        Application.streamingAssetsPath = world.Package;
        BuildSettings.Current = BuildSettings.Load(Path.Combine(world.Package, BuildSettings.FileName));
        harness = new EngineHarness();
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

    public bool QuitRequested => harness.Host.QuitRequested;

    /// <summary>The content version the scripts that started came from ("scripts" set by their "StartGame").</summary>
    public string? Scripts => LuaFunManager.Instance.luaState?["scripts"] as string;

    public MsgBoxPanel? Box => MsgBoxLogic.Panel;

    public IReadOnlyList<string> Lines(LogType? type = null) => harness.Log.Texts(type);

    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds, while the downloads and bundle opens do their part.</summary>
    public void RunUntil(Func<bool> done, string what, Action? eachFrame = null) =>
        Wait.Until(done, () =>
        {
            harness.Host.Step(FrameTime);
            eachFrame?.Invoke();
        }, what, Patience, () => "last lines:\n" + harness.Log.Last());

    public void Frames(int count) => harness.Step(count, FrameTime);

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
        harness.Host.Step(FrameTime);
        Box!.transform.Find("btn")!.GetComponent<Button>()!.onClick.Invoke();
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
        if (!killed && !harness.Host.HasQuit) harness.Host.Quit();
        harness.Dispose();
        ShellState.Reset();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
    }
}
