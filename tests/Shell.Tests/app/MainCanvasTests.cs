/*
 * Builds a small canvas by hand and checks what MainCanvas makes of it: the shared references, the
 * layers and the touch tests. The constructor assembles the tree, wakes it and runs one frame.
 * Pointer input then goes from _feed through the static input source and is judged after the next
 * _host.Step. Screen size and input source are process-wide, so Dispose puts them back.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Shell.Tests.app;

public sealed class MainCanvasTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly InputFeed _feed = new();
    private readonly Canvas _canvas;
    private readonly MainCanvas _main;
    private readonly GameObject _background;

    public MainCanvasTests()
    {
        Screen.SetSize(800, 600);
        Engine.Input.source = _feed;
        var eventSystem = new GameObject("EventSystem");
        eventSystem.AddComponent<StandaloneInputModule>();

        var root = new GameObject("MainCanvas");
        // The root stays inactive while the tree grows, so MainCanvas starts at SetActive(true)
        // below, when the camera and the load layer are already there to be found.
        root.SetActive(false);
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new GameObject("Camera").AddComponent<Camera>().transform.SetParent(root.transform, false);
        var loadLayer = new GameObject("SceneLoadLayer").AddComponent<RectTransform>();
        loadLayer.SetParent(root.transform, false);
        _background = new GameObject("InitializeBackground");
        _background.transform.SetParent(loadLayer, false);
        // Starts hidden, so the creation test can tell that MainCanvas switched it on.
        _background.SetActive(false);
        var button = new GameObject("Button").AddComponent<RectTransform>();
        button.SetParent(root.transform, false);
        // Anchors and pivot at zero put the button over (0,0) to (100,100) of the 800 by 600
        // screen: (50,50) hits it, (500,500) misses.
        button.anchorMin = button.anchorMax = Vector2.zero;
        button.pivot = Vector2.zero;
        button.sizeDelta = new Vector2(100, 100);
        button.gameObject.AddComponent<Image>();
        _main = root.AddComponent<MainCanvas>();
        root.SetActive(true);
        Canvas.ForceUpdateCanvases();
        _host.Step();
    }

    public void Dispose()
    {
        Engine.Input.source = null;
        Screen.SetSize(1280, 720);
        _host.Dispose();
    }

    [Fact]
    public void Creation_keeps_the_canvas_and_the_event_system_and_shows_the_start_background()
    {
        Assert.Same(_main, MainCanvas.Instance);
        Assert.Same(_canvas, MainCanvas.uiCanvas);
        Assert.Same(_main.transform.Find("Camera")!.GetComponent<Camera>(), MainCanvas.uiCamera);
        Assert.True(_background.activeSelf);
        Assert.Equal("DontDestroyOnLoad", _main.gameObject.scene.name);
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("EventSystem")!.scene.name);
    }

    [Fact]
    public void Layers_are_found_or_made_as_ui_children()
    {
        Assert.Same(_background.transform.parent!.gameObject, _main.GetSceneLoadLayer());
        // The constructor made no such layer, so the first call creates it and the second must
        // return the same object.
        var special = _main.GetSpecialLayer();
        Assert.Same(_main.transform, special.transform.parent);
        Assert.IsType<RectTransform>(special.transform);
        Assert.Same(special, _main.GetSpecialLayer());
    }

    [Fact]
    public void Touch_tests_need_a_finger_on_a_graphic()
    {
        _feed.MoveTo(50, 50);
        _host.Step();
        Assert.False(_main.IsTouchAllUI());
        Assert.False(_main.IsTouchMainUI());
        Assert.Equal("Button", _main.GetOverUI()?.name);

        _feed.Press();
        _host.Step();
        Assert.True(_main.IsTouchAllUI());
        Assert.True(_main.IsTouchMainUI());

        // The finger is still down here, so the tests turn false because of the position alone.
        _feed.MoveTo(500, 500);
        _host.Step();
        Assert.False(_main.IsTouchAllUI());
        Assert.False(_main.IsTouchMainUI());
        Assert.Null(_main.GetOverUI());
    }
}
