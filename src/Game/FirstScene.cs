using Engine;
using Engine.EventSystems;
using Engine.UI;
using Platform.Desktop;
using Qx.ADS;
using Qx.SDK;
using Qx.Updated;

namespace Game;

/// <summary>
/// How the application starts: the desktop host takes the phone's place behind the platform seam, the boot scene runs
/// first and, told by the host that the expansion file is there, loads the main scene. The main scene holds the entry
/// component <see cref="Main"/> on its object, the root canvas "MainCanvas" (its interface camera "Camera", the layers
/// "SceneLoadLayer" with the start-up background "InitializeBackground" and "SpecialLayer"), the event system and the
/// platform SDKs' object "PlatformSdks". From there the start-up pipeline runs.
/// </summary>
public static class FirstScene
{
    public const string BackgroundResource = "UI/InitializeBackground";
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Installs the desktop host and builds the boot scene; the host is the caller's to dispose at the end.</summary>
    public static DesktopHost Build()
    {
        SceneManager.RegisterScene(ObbMain.MainScene, _ => BuildMain());
        var desktop = DesktopHost.Install();
        ObbBootScene.Build();
        desktop.TellExpansionFileExists(ObbBootScene.EntryName);
        return desktop;
    }

    private static void BuildMain()
    {
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        BuildCanvas();
        var sdks = new GameObject("PlatformSdks");
        sdks.AddComponent<MyAppsFlyer>();
        sdks.AddComponent<MyFaceBook>();
        sdks.AddComponent<ADSChannelAppLovinMax>();
        new GameObject("Main").AddComponent<Main>();
    }

    private static void BuildCanvas()
    {
        var root = new GameObject("MainCanvas") { layer = UiLayer };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var eye = new GameObject("Camera") { layer = UiLayer };
        eye.transform.SetParent(root.transform, false);
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UiLayer;
        camera.orthographic = true;
        camera.depth = 10;

        var sceneLoad = Stretched("SceneLoadLayer", root.transform);
        var background = Stretched("InitializeBackground", sceneLoad.transform);
        var picture = Resources.Load<Texture2D>(BackgroundResource);
        // Stretched over the window and sampled smoothly, a repeating picture would blend its bottom edge into its
        // top rows (and the other way round): its edges are clamped.
        if (picture != null) picture.wrapMode = TextureWrapMode.Clamp;
        background.AddComponent<RawImage>().texture = picture;
        background.SetActive(false);
        Stretched("SpecialLayer", root.transform);
        root.AddComponent<MainCanvas>();
    }

    private const int UiLayer = 5;

    private static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name) { layer = UiLayer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return go;
    }
}
