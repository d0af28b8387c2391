namespace Engine.EventSystems;

/// <summary>One object a pointer ray hit, with what orders it among the other hits.</summary>
public struct RaycastResult
{
    private GameObject? _gameObject;

    public GameObject? gameObject { readonly get => _gameObject; set => _gameObject = value; }
    public BaseRaycaster? module;
    public float distance;
    public float index;
    /// <summary>The hit graphic's place in its canvas's drawing order (higher is on top).</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;
    /// <summary>The drawing order of the hit's canvas among all canvases (higher is on top).</summary>
    internal int canvasOrder;

    public readonly bool isValid => module is not null && _gameObject is not null && _gameObject;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"Name: {_gameObject!.name}\nmodule: {module}\ndistance: {distance}\ndepth: {depth}\nsortingOrder: {sortingOrder}" : "";
}
