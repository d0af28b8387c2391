namespace Engine.EventSystems;

/// <summary>
/// Routes input to the UI. Each frame the current event system lets its input module turn the pointer and keys into
/// events; it keeps the selected object and ray casts screen points through every enabled raycaster, hits sorted
/// topmost first (canvases in drawing order, then graphics by depth).
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly List<BaseRaycaster> Raycasters = new();
    private static EngineHost? _host;

    [SerializeField] private GameObject? m_FirstSelected;
    [SerializeField] private bool m_sendNavigationEvents = true;
    [SerializeField] private int m_DragThreshold = 10;

    [NonSerialized] private GameObject? _selected;
    [NonSerialized] private bool _selecting;
    [NonSerialized] private BaseEventData? _dummyData;

    /// <summary>The event system in charge: the first enabled one.</summary>
    public static EventSystem? current
    {
        get
        {
            Bind();
            return Systems.Count > 0 ? Systems[0] : null;
        }
        set
        {
            Bind();
            if (value is null || !Systems.Remove(value)) return;
            Systems.Insert(0, value);
        }
    }

    /// <summary>How far in pixels a pointer moves before a press becomes a drag.</summary>
    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = value; }
    public bool sendNavigationEvents { get => m_sendNavigationEvents; set => m_sendNavigationEvents = value; }
    public GameObject? firstSelectedGameObject { get => m_FirstSelected; set => m_FirstSelected = value; }
    public GameObject? currentSelectedGameObject => _selected is not null && _selected ? _selected : null;
    public BaseInputModule? currentInputModule { get; private set; }
    public bool alreadySelecting => _selecting;

    private BaseEventData baseEventDataCache => _dummyData ??= new BaseEventData(this);

    private static void Bind()
    {
        if (!EngineHost.TryGetCurrent(out var host) || host == _host) return;
        _host = host;
        Systems.Clear();
        Raycasters.Clear();
    }

    internal static void AddRaycaster(BaseRaycaster r)
    {
        Bind();
        if (!Raycasters.Contains(r)) Raycasters.Add(r);
    }

    internal static void RemoveRaycaster(BaseRaycaster r) => Raycasters.Remove(r);

    /// <summary>Selects <paramref name="selected"/> (or nothing), telling the old selection it lost it and the new one it has it.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var data = pointer ?? baseEventDataCache;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Ray casts <paramref name="eventData"/>'s position through every enabled raycaster; hits topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        Bind();
        raycastResults.Clear();
        foreach (var r in Raycasters.ToArray())
            if (r && r.IsActive()) r.Raycast(eventData, raycastResults);
        raycastResults.Sort(CompareHits);
    }

    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (a.canvasOrder != b.canvasOrder) return b.canvasOrder.CompareTo(a.canvasOrder);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    /// <summary>True while the mouse is over an object that catches rays.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>True while the given pointer (the mouse is -1, and also touch 0) is over an object that catches rays.</summary>
    public bool IsPointerOverGameObject(int pointerId) => currentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    protected override void OnDisable()
    {
        currentInputModule?.DeactivateModule();
        currentInputModule = null;
        Systems.Remove(this);
        base.OnDisable();
    }

    protected override void Start()
    {
        base.Start();
        if (m_FirstSelected is not null && m_FirstSelected) SetSelectedGameObject(m_FirstSelected);
    }

    protected override void Update()
    {
        if (current != this) return;
        BaseInputModule? module = null;
        foreach (var m in GetComponents<BaseInputModule>())
            if (m.IsActive() && m.IsModuleSupported()) { module = m; break; }
        if (module != currentInputModule)
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = module;
            module?.ActivateModule();
        }
        module?.Process();
    }
}
