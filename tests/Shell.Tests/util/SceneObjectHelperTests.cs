/*
 * Checks the helpers that find components, attach children, and set placement or colour on scene
 * objects. Objects are created directly in the TestHost's world, a helper is called, and the
 * transform, layer or component is read back. Only destruction needs the host to step, since it
 * completes at the end of a frame.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.SceneObjects;

public class SceneObjectHelperTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists and its setup
    /// cannot overwrite this level.
    /// </summary>
    public SceneObjectHelperTests() => Logger.logLevel = Logger.LogerLevel.RELEASE;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Finders_look_below_by_path_and_on_the_object_itself()
    {
        var root = new GameObject("root");
        var label = CSUIHelper.AddNewUIChild(CSUIHelper.AddNewUIChild(root, "panel"), "label");
        label.AddComponent<Text>();
        // The path starts below the root and leaves out the root's own name.
        Assert.Same(label.GetComponent<Text>(), CSFindHelper.FindText(root, "panel/label"));
        Assert.Null(CSFindHelper.FindText(root, "panel/none"));
        // A missing component gives null just like a missing path, so the caller cannot tell the
        // two apart.
        Assert.Null(CSFindHelper.FindButton(root, "panel/label"));
        Assert.NotNull(CSFindHelper.GetRectTransform(label));
        Assert.Null(CSFindHelper.GetText(null));
    }

    [Fact]
    public void AddChild_resets_placement_and_takes_the_parents_layer()
    {
        var parent = new GameObject("p") { layer = 5 };
        parent.transform.position = new Vector3(3, 0, 0);
        var child = new GameObject("c");
        var grandchild = new GameObject("g");
        grandchild.transform.SetParent(child.transform);
        // Position and scale are moved off their defaults first, or the reset could not be seen.
        child.transform.position = new Vector3(9, 9, 9);
        child.transform.localScale = new Vector3(2, 2, 2);
        CSUIHelper.AddChild(parent, child);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.True(child.transform.localPosition == Vector3.zero);
        Assert.True(child.transform.localScale == Vector3.one);
        // The layer reaches the whole subtree, not just the object that was added.
        Assert.Equal(5, grandchild.layer);

        // With an empty name an object is still returned, but it is left without a parent.
        var loose = CSUIHelper.AddNewChild(parent, "");
        Assert.Null(loose.transform.parent);
        // The argument can be anything; an unsupported type gives null and an error in the log
        // instead of an exception.
        Assert.Null(CSUIHelper.GetTransform(42));
        Assert.Contains(_host.Lines(LogType.Error), l => l.EndsWith("CS.UIHelper transform 收到非法类型：42"));
    }

    [Fact]
    public void Sprite_alpha_adds_to_alpha_only_and_vector_setters_resolve_any_form()
    {
        var go = new GameObject("s");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        CSVectorHelper.AddSpriteRenderAlpha(sr, 0.1f);
        Assert.True(sr.color == new Color(0.2f, 0.4f, 0.6f, 0.6f));
        // The same transform is reached through a component, a game object and a transform in
        // turn. Local x goes 1 + 1 = 2, and the scale grows by 1 on each axis.
        CSVectorHelper.SetLocalPosition(sr, 1, 2, 3);
        CSVectorHelper.AddLocalPosition(go, 1, 0, 0);
        CSVectorHelper.AddLocalScale(go.transform, 1);
        Assert.True(go.transform.localPosition == new Vector3(2, 2, 3));
        Assert.True(go.transform.localScale == new Vector3(2, 2, 2));
    }

    [Fact]
    public void Destroy_children_detaches_now_and_destroys_at_frame_end()
    {
        var parent = new GameObject("p");
        var a = CSUIHelper.AddNewChild(parent, "a");
        CSUIHelper.AddNewChild(parent, "b");
        CSUIHelper.DestroyChildren(parent);
        Assert.Equal(0, parent.transform.childCount);
        // The variable never changes; comparing a destroyed object with null gives true. Until the
        // frame ends the child is detached but still alive.
        Assert.True(a != null);
        _host.Step();
        Assert.True(a == null);
    }
}
