using Engine;
using Quince.Loader;

/// <summary>Parenting, instantiating and loading children, shared by the shell and the scripts.</summary>
public static partial class CSUIHelper
{
    /// <summary>The transform of a component, of a scene object, or the transform itself.</summary>
    public static Transform? GetTransform(object? obj)
    {
        switch (obj)
        {
            case null:
                Logger.LogRelease("CS.UIHelper transform 为空!");
                return null;
            case Transform t: return t;
            case GameObject go: return go.transform;
            case Component c: return c.transform;
            default:
                Logger.LogError("CS.UIHelper transform 收到非法类型：" + obj);
                return null;
        }
    }

    public static GameObject? AddChild(GameObject? parent, GameObject? child)
    {
        if (parent is not null && child is not null) RedirectParentObject(parent, child);
        return child;
    }

    /// <summary>Makes the child a child of the parent at its origin with unit scale, and gives the subtree the parent's layer.</summary>
    public static void RedirectParentObject(GameObject parentGo, GameObject childrenGo)
    {
        var t = childrenGo.transform;
        t.SetParent(parentGo.transform, false);
        t.localPosition = Vector3.zero;
        t.localEulerAngles = Vector3.zero;
        t.localScale = Vector3.one;
        SetLayer(childrenGo, parentGo.layer);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (Transform c in go.transform) SetLayer(c.gameObject, layer);
    }

    public static GameObject AddChildAndInstantiate(GameObject? parent, GameObject template)
    {
        var instance = EngineObject.Instantiate(template);
        if (parent is not null) RedirectParentObject(parent, instance);
        return instance;
    }

    public static GameObject? AddChildAndLoad(GameObject? parent, string assetName)
    {
        if (AssetsLoader.LoadAsset(assetName, typeof(GameObject)) is not GameObject template)
        {
            Logger.LogError("load resources fail! assetName:" + assetName);
            return null;
        }
        return AddChildAndInstantiate(parent, template);
    }

    /// <summary>A new object under the parent; with an empty name, an unnamed object that is not attached.</summary>
    public static GameObject AddNewChild(GameObject? parent, string? name)
    {
        if (string.IsNullOrEmpty(name)) return new GameObject();
        var go = new GameObject(name);
        if (parent is not null) RedirectParentObject(parent, go);
        return go;
    }

    public static void DestroyChildren(GameObject? parent) => GameObjectExtension.DestroyChildren(parent?.transform);

    public static void ComponentsInChildrenIClear(GameObject? go)
    {
        if (go is null) return;
        foreach (var c in go.GetComponentsInChildren<IClear>(true)) c.Clear();
    }

    public static Component FindAddComponent(GameObject gameObject, Type componentType) =>
        gameObject.GetComponent(componentType) ?? gameObject.AddComponent(componentType);
}
