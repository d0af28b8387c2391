namespace Engine;

/// <summary>
/// Creates and loads scenes by name. A scene source fills a fresh scene with its objects: built-in scenes register a
/// builder, and an opened scene bundle registers the scenes it holds. Loading is done at the start of the next frame;
/// the asynchronous form reports progress over frames.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Sources = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<string> BuildOrder = new();

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => EngineHost.Current.World.Scenes.Count;

    /// <summary>Registers (or replaces) what fills the scene of this name when it loads.</summary>
    public static void RegisterScene(string name, Action<Scene> populate)
    {
        Sources[name] = populate;
        if (!BuildOrder.Contains(name, StringComparer.OrdinalIgnoreCase)) BuildOrder.Add(name);
    }

    public static void UnregisterScene(string name) => Sources.Remove(name);

    public static bool HasScene(string name) => Sources.ContainsKey(name);

    public static Scene GetActiveScene() => EngineHost.Current.World.Active;

    public static bool SetActiveScene(Scene scene)
    {
        var world = EngineHost.Current.World;
        if (!scene.isLoaded || !world.Scenes.Contains(scene)) return false;
        var old = world.Active;
        world.Active = scene;
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => EngineHost.Current.World.Scenes[index];

    public static Scene GetSceneByName(string name) =>
        EngineHost.Current.World.Scenes.FirstOrDefault(s => s.name.Equals(name, StringComparison.OrdinalIgnoreCase)) ?? Scene.None;

    /// <summary>Creates an empty scene next to the loaded ones.</summary>
    public static Scene CreateScene(string name)
    {
        var world = EngineHost.Current.World;
        if (world.Scenes.Any(s => s.name == name))
            throw new ArgumentException($"A scene named '{name}' is already loaded");
        var s = new Scene(name, -1) { isLoaded = true };
        world.AddScene(s);
        return s;
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.transform.parent is not null) throw new ArgumentException("Only root objects can move to another scene");
        go.SceneRef?.Roots.Remove(go);
        scene.Roots.Add(go);
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.gameObject.SceneRef = scene;
    }

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        EngineHost.Current.QueueSceneLoad(op);
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(NameOf(buildIndex), mode);

    /// <summary>Loads a scene over the next frames; the operation's progress stops at 0.9 while activation is held.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        EngineHost.Current.QueueSceneLoad(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new ImmediateOperation();
        Unload(scene);
        op.Finish();
        return op;
    }

    private static string NameOf(int index) =>
        index >= 0 && index < BuildOrder.Count ? BuildOrder[index] : throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}");

    internal static int IndexOf(string name) => BuildOrder.FindIndex(n => n.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Performs a queued load: unloads the other scenes for a single load, fills the new scene, raises the event.</summary>
    internal static void Perform(SceneLoadOperation op)
    {
        var host = EngineHost.Current;
        var world = host.World;
        if (!Sources.TryGetValue(op.SceneName, out var populate))
        {
            Debug.LogError($"Scene '{op.SceneName}' couldn't be loaded because it has not been added to the build settings or a loaded scene bundle");
            op.Fail();
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in world.Scenes.ToArray()) Unload(s);
        var scene = new Scene(op.SceneName, IndexOf(op.SceneName)) { isLoaded = true };
        world.AddScene(scene);
        var previous = world.Active;
        world.Active = scene;
        try { populate(scene); }
        catch (Exception e) { Debug.LogException(e); }
        if (op.Mode == LoadSceneMode.Additive && previous.isLoaded) world.Active = previous;
        host.Time.LevelLoadTime = host.Time.time;
        op.Finish();
        try { sceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Unload(Scene s)
    {
        var world = EngineHost.Current.World;
        world.DestroyScene(s);
        world.RemoveScene(s);
        try { sceneUnloaded?.Invoke(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetEvents()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}

/// <summary>A scene load waiting for its frame.</summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    public SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool Failed { get; private set; }

    /// <summary>Moves the load on by one frame; true once it should be performed.</summary>
    public bool Tick()
    {
        if (progress < 0.9f) SetProgress(0.9f);
        return allowSceneActivation;
    }

    public void Finish() => Complete();

    public void Fail()
    {
        Failed = true;
        Complete();
    }
}

/// <summary>An operation that is done as soon as it is made.</summary>
internal sealed class ImmediateOperation : AsyncOperation
{
    public void Finish() => Complete();
}
