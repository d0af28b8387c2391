namespace Engine;

/// <summary>A loaded scene: a name, its build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>The scene of objects that belong to none (templates and loaded assets).</summary>
    public static Scene None { get; } = new("", -1);

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public bool IsValid() => isLoaded;
    public int rootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.ToArray();
    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }
