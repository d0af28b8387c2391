using Bundler;
using Engine;
using Engine.EventSystems;
using Engine.Raylib;
using LuaRuntime;
using Quince.Loader;
using Qx.Updated;
using static Integration.Tests.Game.WindowChecks;

namespace Integration.Tests.Window;

/// <summary>
/// The shell in a real 640×480 window on a stepped clock, for the tests of what the world and the interface draw and
/// how they answer the real pointer: a package built by the build tool from the content the test adds, opened by the
/// entry component with the loader facade started, an event system, and a Lua state with the exported API. The
/// display is held from <see cref="Open"/> to the end of the test.
/// </summary>
public sealed class ShellWindow : IDisposable
{
    public const int Width = 640, Height = 480;
    public const float FrameTime = 1f / 60f;
    private readonly TempFolder _root = new("shell-window");
    private readonly string _title;
    private IDisposable? _display;
    private EngineHost? _host;
    private GameWindow? _window;

    public ShellWindow(string title) => _title = title;

    public string Content => Path.Combine(_root.Path, "content");
    public LuaState Lua { get; private set; } = null!;
    public GameWindow Window => _window!;

    public void AddFile(string rel, byte[] data)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public void AddText(string rel, string text) => AddFile(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void AddTemplate(string rel, GameObject template) => AddFile(rel, ObjectTreeWriter.WriteTemplate(template, o => o.name));

    /// <summary>A content material of the flat "Unlit/Color" shader, so a screenshot shows its colour exactly.</summary>
    public void AddFlatMaterial(string name, Color c) => AddText($"Prefabs/Material/{name}.mat",
        $$"""{ "shader": "Unlit/Color", "colors": { "_Color": [{{c.r}}, {{c.g}}, {{c.b}}, 1] } }""");

    /// <summary>Builds the package from the content added so far, opens the window and starts the shell on it.</summary>
    public void Open()
    {
        Directory.CreateDirectory(Content);
        string package = Path.Combine(_root.Path, "package");
        OutputWriter.WritePackage(Content, package, "1.0.0", PackageBuilder.BuildBundles(Content, "1.0.0"));
        Directory.CreateDirectory(Path.Combine(package, "Resources", "UI"));
        File.Copy(HotUpdate.HotUpdateWorld.FontFile, Path.Combine(package, "Resources", "UI", "Font.ttf"));
        Engine.Debug.EchoToConsole = false;
        Application.persistentDataPath = Path.Combine(_root.Path, "data");
        Application.streamingAssetsPath = package;
        _display = DisplayLock.Take();
        _host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        _window = GameWindow.Open(_host, new WindowOptions
        {
            Title = _title, Width = Width, Height = Height, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);

        new GameObject("Main").AddComponent<Main>();
        WaitFor(() => GIController.instance is not null, "the entry component to start");
        EngineObject.DestroyImmediate(GIController.instance!.gameObject);
        GIController.instance = null;
        var records = DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(package, "abfile", "manifestmap.json")))!;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(records);
        Assert.True(AssetsLoader.Initialize(null));

        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        Lua = new LuaState();
        ExportedApi.Register(Lua);
        LuaFunManager.Instance.luaState = Lua;
        Frames(3);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) _window!.Frame(FrameTime);
    }

    public void WaitFor(Func<bool> done, string what) =>
        Wait.Until(done, () => Frames(1), what, TimeSpan.FromSeconds(20));

    /// <summary>Draws one more frame and returns its screenshot, kept in the test output's "screenshots" folder.</summary>
    public Texture2D Capture(string name) => Screenshot(_window!, name, () => Frames(1));

    /// <summary>Moves the real pointer to a screen point (pixels from the window's bottom-left corner) and steps
    /// frames until the window has seen it there.</summary>
    public void MoveTo(int x, int y)
    {
        Xdo("search", "--sync", "--name", _title, "mousemove", "--window", "%1", $"{x}", $"{Height - y}");
        WaitFor(() => (int)Input.mousePosition.x == x && (int)Input.mousePosition.y == y, $"the pointer to arrive at {x},{y}");
    }

    public void Down()
    {
        Xdo("mousedown", "1");
        WaitFor(() => Input.GetMouseButton(0), "the button to go down");
    }

    public void Up()
    {
        Xdo("mouseup", "1");
        WaitFor(() => !Input.GetMouseButton(0), "the button to come up");
    }

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    /// <summary>The screen point at the middle of an interface element.</summary>
    public static (int X, int Y) Centre(RectTransform element)
    {
        var corners = new Vector3[4];
        element.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return ((int)c.x, (int)c.y);
    }

    public void Dispose()
    {
        Lua?.Dispose();
        _window?.Dispose();
        if (_host is not null)
        {
            if (!_host.HasQuit) _host.Quit();
            _host.Dispose();
        }
        ShellState.Reset();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        _display?.Dispose();
        _root.Dispose();
    }
}
