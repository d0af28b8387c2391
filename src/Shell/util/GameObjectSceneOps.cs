using Engine;

/// <summary>Scene operations of the object helpers.</summary>
public static partial class GameObjectExtension
{
    /// <summary>Detaches every child and destroys it at the end of the frame (at once when no engine is running).</summary>
    public static void DestroyChildren(Transform? t)
    {
        if (t is null) return;
        bool running = Application.isPlaying;
        while (t.childCount > 0)
        {
            var child = t.GetChild(0);
            if (running)
            {
                child.SetParent(null);
                EngineObject.Destroy(child.gameObject);
            }
            else
            {
                EngineObject.DestroyImmediate(child.gameObject);
            }
        }
    }

    public static List<Transform> GetAllChild(Transform? target)
    {
        var list = new List<Transform>();
        if (target is null) return list;
        for (int i = 0; i < target.childCount; i++) list.Add(target.GetChild(i));
        return list;
    }
}
