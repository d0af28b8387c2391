namespace Engine;

/// <summary>
/// Base of the components that put something on screen: the materials they draw with, their sorting and their box in
/// the world. Enabled renderers on active objects are drawn by every camera whose culling mask holds their layer.
/// Reading <see cref="material"/> or <see cref="materials"/> gives this renderer its own copies of the shared
/// materials (once); <see cref="sharedMaterial"/> and <see cref="sharedMaterials"/> are the assets themselves.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly LiveSet<Renderer> Live = new();

    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();
    [SerializeField] private int _sortingOrder;
    [SerializeField] private string _sortingLayerName = "Default";
    [NonSerialized] private HashSet<Material>? _ownCopies;

    /// <summary>The enabled renderers on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> Enabled => Live.Items;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get => _materials.Length > 0 ? OwnCopy(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first use.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>Order among renderers of the same sorting layer when drawing see-through surfaces; higher draws later (on top).</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public string sortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }
    public int sortingLayerID { get => SortingLayer.NameToID(_sortingLayerName); set => _sortingLayerName = SortingLayer.IDToName(value); }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds bounds
    {
        get
        {
            var local = localBounds;
            var m = transform.localToWorldMatrix;
            var center = m.MultiplyPoint3x4(local.center);
            var e = local.extents;
            var extents = new Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
            return new Bounds(center, extents * 2f);
        }
    }

    /// <summary>The box around what this renderer draws, in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The material of slot <paramref name="index"/> as drawn (shared or own copy).</summary>
    internal Material? MaterialAt(int index) => index < _materials.Length ? _materials[index] : null;
    internal int MaterialCount => _materials.Length;

    private Material? OwnCopy(int index)
    {
        var m = _materials[index];
        if (m is null || m.IsDestroyed) return m;
        _ownCopies ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
        if (_ownCopies.Contains(m)) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        _ownCopies.Add(copy);
        _materials[index] = copy;
        return copy;
    }

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        Live.Add(this);
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        Live.Remove(this);
    }
}

/// <summary>Named sorting layers; only "Default" (id 0) exists unless more are added.</summary>
public static class SortingLayer
{
    private static readonly List<string> Names = new() { "Default" };

    public static int NameToID(string name)
    {
        int i = Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static string IDToName(int id) => id >= 0 && id < Names.Count ? Names[id] : "Default";

    /// <summary>Where the layer draws among the layers (later layers draw on top).</summary>
    public static int GetLayerValueFromName(string name) => NameToID(name);

    /// <summary>Adds a layer after the existing ones (if it is new) and returns its id.</summary>
    public static int Add(string name)
    {
        if (!Names.Contains(name)) Names.Add(name);
        return Names.IndexOf(name);
    }
}
