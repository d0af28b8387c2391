/*
 * Checks the transform hierarchy, rotation and vector maths, and colour conversion against values
 * worked out by hand. The hierarchy tests build small trees of game objects in the fresh host that
 * the fixture makes, then read back lookups, sibling order and placement. The maths tests need no
 * frames: they call the operators and properties directly and compare the results. Rotations and
 * vectors are compared with the engine's own tolerant ==, so tiny float errors do not fail a test.
 */
namespace Engine.Tests.Core;

public class TransformAndMathTests : HostFixture
{
    [Fact]
    public void Path_lookup_and_sibling_order()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(a.transform);
        c.transform.SetParent(root.transform);
        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Null(root.transform.Find("a/x"));
        Assert.Same(b, GameObject.Find("root/a/b"));
        // Moves c from index 1 to 0. Enumerating the root then gives its direct children in
        // sibling order, so the grandchild b is not in the list.
        c.transform.SetAsFirstSibling();
        Assert.Same(c.transform, root.transform.GetChild(0));
        Assert.Equal(new[] { "c", "a" }, root.transform.Select(t => t.gameObject.name));
    }

    [Fact]
    public void Parenting_keeps_world_placement_only_when_asked()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.position = new Vector3(10, 0, 5);

        // The offset (0, 0, 5) is turned back by 90° to (-5, 0, 0) and divided by the scale 2,
        // which gives the local x of -2.5. The local scale must halve as well to keep the world
        // scale at one.
        child.transform.SetParent(parent.transform, true);
        Assert.True(child.transform.position == new Vector3(10, 0, 5));
        Assert.True(child.transform.localPosition == new Vector3(-2.5f, 0, 0));
        Assert.True(child.transform.lossyScale == Vector3.one);

        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, false);
        Assert.True(other.transform.localPosition == new Vector3(1, 0, 0));
        // One unit along the parent's right (which is world back after a 90° turn), scaled by 2.
        Assert.True(other.transform.position == new Vector3(10, 0, -2));
    }

    [Fact]
    public void Cycle_parenting_is_refused_with_an_error()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // This would make a its own grandparent. The call must leave a at the top level and log
        // one error, not throw.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-30f, 200f, 10f)]
    [InlineData(0f, 0f, 370f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_angles_read_back_in_the_range_0_to_360(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        foreach (var v in new[] { e.x, e.y, e.z }) Assert.InRange(v, 0f, 359.9999f);
        // Compares rotations, not angles, because different triples can describe the same
        // rotation. A z of 370, for example, cannot come back as 370.
        Assert.True(Quaternion.Euler(e) == q, $"{e} does not give back the rotation");
    }

    [Fact]
    public void Forward_and_right_follow_the_rotation()
    {
        var t = new GameObject("t").transform;
        t.rotation = Quaternion.Euler(0, 90, 0);
        Assert.True(t.forward == Vector3.right);
        Assert.True(t.right == Vector3.back);
        t.eulerAngles = new Vector3(0, -90, 0);
        Assert.Equal(270f, t.eulerAngles.y, 3);
    }

    [Fact]
    public void Vector_equality_uses_the_squared_distance_threshold()
    {
        // The differences are about 0.000005 and 0.00002, whose squares are 2.5e-11 and 4e-10. The
        // threshold lies between them.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000005f));
        Assert.False(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.00002f));
        Assert.True(new Color(0.2f, 0.4f, 0.6f, 1f) == new Color(0.2f, 0.4f, 0.600005f, 1f));
    }

    [Theory]
    [InlineData(0.5f, 128)]      // 127.5 rounds to even: 128
    [InlineData(1.5f / 255f, 2)] // 1.5 -> 2
    [InlineData(2.5f / 255f, 2)] // 2.5 -> 2
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    public void Colours_become_8_bit_by_clamp_scale_and_round_half_to_even(float channel, byte expected)
    {
        Color32 c = new Color(channel, 0, 0, 1);
        Assert.Equal(expected, c.r);
    }
}
