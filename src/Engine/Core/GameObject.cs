namespace Engine;

/// <summary>
/// A scene object: a named holder of components with a transform, a tag, a layer and an active state.
/// Objects made with the constructors live in the active scene; <see cref="CreateTemplate"/> makes a detached object
/// tree (a template or a loaded asset) whose components get no life-cycle calls until it is instantiated.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyFlag;
    internal Scene? SceneRef;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>True for a detached template tree: no scene, no life cycle.</summary>
    internal bool IsTemplate { get; private set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, template: false) { }

    public GameObject(string name, params Type[] components) : this(name, template: false)
    {
        foreach (var t in components) AddComponent(t);
    }

    private GameObject(string name, bool template)
    {
        this.name = name;
        IsTemplate = template;
        _transform = new Transform();
        _transform.Bind(this);
        Components.Add(_transform);
        if (!template) EngineHost.Current.World.AttachNew(this);
    }

    /// <summary>Makes a detached object for a template tree; it joins a scene only through instantiation.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => ActiveInHierarchyFlag && !IsDestroyed;
    public Scene scene => SceneRef ?? Scene.None;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        if (!IsTemplate) EngineHost.Current.World.RefreshActivation(this);
    }

    /// <summary>Turns a detached copy into a world object; the caller attaches it and delivers the life cycle.</summary>
    internal void MakeLive() => IsTemplate = false;

    /// <summary>Sets the stored flag only (used while building detached trees).</summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"AddComponent: '{type.FullName}' is not a component type that can be created");
        return AddComponent(type, (Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Type type, Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent: the object '{name}' has been destroyed");
        if (c is Transform t)
        {
            // A specialised transform (for example a UI rect transform) replaces the plain one in place.
            if (_transform.GetType() == type) return _transform;
            t.Bind(this);
            t.TakeOver(_transform);
            Components[0] = t;
            _transform = t;
            return t;
        }
        foreach (RequireComponentAttribute req in type.GetCustomAttributes(typeof(RequireComponentAttribute), true))
            foreach (var needed in req.Types)
                if (GetComponent(needed) is null) AddComponent(needed);
        c.Bind(this);
        Components.Add(c);
        if (!IsTemplate) EngineHost.Current.World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in Components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _transform.ChildList)
            child.gameObject.CollectComponents(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>A new object named after the shape, drawing the shared built-in mesh with the default material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterials.Mesh;
        return go;
    }

    /// <summary>Finds an active object by name, or by a path "a/b" below a root ("/a/b" starts at a root).</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var world = EngineHost.Current.World;
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in world.RootObjects())
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in world.AllLiveObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        foreach (var go in EngineHost.Current.World.AllLiveObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EngineHost.Current.World.AllLiveObjects())
            if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        foreach (var c in Components) c.MarkDestroyed();
    }
}
