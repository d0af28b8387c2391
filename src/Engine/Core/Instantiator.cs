/*
 * Copying takes two passes: CloneTree first builds the whole tree as template objects and records
 * source-to-copy pairs in a map, then SerializedFields.Copy fills the components and uses that map
 * to redirect references. CloneInto then either hangs the result under a template parent and stops
 * there, or makes it live, attaches it, places it and refreshes its activation. Instantiate
 * chooses the path by type and returns the counterpart of what it was given.
 */
namespace Engine;

/// <summary>
/// Deep copies of scene objects and templates: the object tree, every component with its saved state, and references
/// inside the tree redirected to the copies. A copy made into the world gets its life-cycle calls at once.
/// </summary>
internal static class Instantiator
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldSpace, (Vector3 pos, Quaternion rot)? placement)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object you want to instantiate is null (destroyed)");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneInto(go, parent, worldSpace, placement).copy;
            case Component c:
            {
                // The whole game object that holds the component is cloned, and the map then
                // yields the copy of this one component.
                var (_, map) = CloneInto(c.gameObject, parent, worldSpace, placement);
                return (T)map[c];
            }
            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new ArgumentException($"Objects of type {original.GetType().Name} cannot be instantiated");
        }
    }

    private static (GameObject copy, Dictionary<EngineObject, EngineObject> map) CloneInto(
        GameObject source, Transform? parent, bool worldSpace, (Vector3 pos, Quaternion rot)? placement)
    {
        var map = new Dictionary<EngineObject, EngineObject>();
        var copy = CloneTree(source, map);
        // Runs only once the full tree exists, because a field may refer to an object cloned
        // later; a reference missing from the map would keep pointing at the source.
        foreach (var (src, dst) in map)
            if (src is Component sc) SerializedFields.Copy(sc, dst, map);

        bool live = parent is null || !parent.gameObject.IsTemplate;
        if (!live)
        {
            parent!.AdoptRaw(copy.transform);
            ApplyPlacement(copy.transform, placement);
            return (copy, map);
        }
        var world = EngineHost.Current.World;
        MakeLive(copy);
        if (parent is null) world.AttachNew(copy);
        else
        {
            copy.SceneRef = parent.gameObject.SceneRef;
            copy.transform.SetParentForClone(parent, worldSpace);
            SetScene(copy, parent.gameObject.SceneRef);
        }
        // World placement can be turned into local values only once the parent is set, and it
        // comes before RefreshActivation so that activation sees the final pose.
        ApplyPlacement(copy.transform, placement);
        copy.ActiveInHierarchyFlag = false;
        world.RefreshActivation(copy);
        return (copy, map);
    }

    private static void ApplyPlacement(Transform t, (Vector3 pos, Quaternion rot)? placement)
    {
        if (placement is { } p) t.SetPositionAndRotation(p.pos, p.rot);
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSelfRaw(src.activeSelf);
        map[src] = dst;
        // A specialised transform must replace the plain one before dst.transform is read below,
        // or the placement and the map entry would go to the replaced transform.
        if (src.transform.GetType() != typeof(Transform)) dst.AddComponent(src.transform.GetType());
        dst.transform.CopyLocalFrom(src.transform);
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // The enabled flag belongs to Behaviour, whose fields SerializedFields skips, so it is
            // carried over here.
            if (c is Behaviour b) ((Behaviour)cc).enabled = b.enabled;
            cc.Bind(dst);
            dst.Components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            dst.transform.AdoptRaw(CloneTree(child.gameObject, map).transform);
        }
        return dst;
    }

    private static void MakeLive(GameObject go)
    {
        go.MakeLive();
        foreach (var c in go.transform.ChildList) MakeLive(c.gameObject);
    }

    private static void SetScene(GameObject go, Scene? scene)
    {
        go.SceneRef = scene;
        foreach (var c in go.transform.ChildList) SetScene(c.gameObject, scene);
    }
}

/// <summary>An asset (material, mesh, texture …) that can be copied with <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
