using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The root UI canvas: the UI camera, the canvas, the scene-load and special layers (the loading panel and the
/// message box live under them), and touch tests over the UI. The scripts call all of it.
/// </summary>
public sealed class MainCanvas : GameBehaviour
{
    private static Camera? _uiCamera;
    private static Canvas? _uiCanvas;
    private readonly List<RaycastResult> _hits = new();

    public static MainCanvas? Instance { get; private set; }

    /// <summary>The camera component of the child "Camera".</summary>
    public static Camera? uiCamera => _uiCamera;

    /// <summary>The canvas on the root object itself.</summary>
    public static Canvas? uiCanvas => _uiCanvas;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var eventSystem = GameObject.Find("EventSystem");
        if (eventSystem != null) DontDestroyOnLoad(eventSystem);
        Instance = this;
        _uiCamera = transform.Find("Camera")?.GetComponent<Camera>();
        _uiCanvas = GetComponent<Canvas>();
        transform.Find("SceneLoadLayer/InitializeBackground")?.gameObject.SetActive(true);
    }

    public GameObject GetSceneLoadLayer() => GetLayer("SceneLoadLayer");

    public GameObject GetSpecialLayer() => GetLayer("SpecialLayer");

    /// <summary>The named child layer, made as a UI child (with a rectangle transform) when it is missing.</summary>
    private GameObject GetLayer(string layerName)
    {
        var found = transform.Find(layerName);
        if (found != null) return found.gameObject;
        var layer = new GameObject(layerName);
        layer.AddComponent<RectTransform>();
        layer.transform.SetParent(transform, false);
        return layer;
    }

    /// <summary>Whether touch 0 is over anything that any UI ray caster of the current event system hits.</summary>
    public bool IsTouchAllUI()
    {
        if (Input.touchCount == 0) return false;
        var eventSystem = EventSystem.current;
        if (eventSystem == null) return false;
        _hits.Clear();
        eventSystem.RaycastAll(new PointerEventData(eventSystem) { position = Input.GetTouch(0).position }, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Whether touch 0 is over a graphic of this canvas.</summary>
    public bool IsTouchMainUI() => Input.touchCount > 0 && RaycastHere(Input.GetTouch(0).position) is not null;

    /// <summary>The scene object of this canvas's first graphic under the mouse, or null.</summary>
    public GameObject? GetOverUI() => RaycastHere(Input.mousePosition);

    private GameObject? RaycastHere(Vector2 position)
    {
        var raycaster = GetComponent<GraphicRaycaster>();
        if (raycaster == null) return null;
        _hits.Clear();
        raycaster.Raycast(new PointerEventData(EventSystem.current) { position = position }, _hits);
        return _hits.Count > 0 ? _hits[0].gameObject : null;
    }
}
