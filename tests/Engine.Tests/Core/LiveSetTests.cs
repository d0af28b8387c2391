/*
 * Checks that the set keeps members in the order they were added, ignores repeated adds and
 * removals, and reports no first member once it is empty.
 */
namespace Engine.Tests.Core;

public class LiveSetTests : HostFixture
{
    [Fact]
    public void Members_keep_the_order_they_were_enabled_in_through_removals_and_repeats()
    {
        var (a, b, c) = (Make("a"), Make("b"), Make("c"));
        var set = new LiveSet<MeshFilter>();
        set.Add(a);
        set.Add(b);
        // A repeated add neither doubles a nor moves it behind b.
        set.Add(a);
        set.Add(c);
        set.Remove(b);
        set.Remove(b);
        Assert.Equal(["a", "c"], set.Items.Select(m => m.name));
        // Once removed, b has lost its old place and joins at the end: a, c becomes a, c, b, and
        // without a the order is c, b.
        set.Add(b);
        set.Remove(a);
        Assert.Equal((2, "c"), (set.Count, set.First!.name));
        Assert.Equal(["c", "b"], set.Items.Select(m => m.name));
        set.Remove(c);
        set.Remove(b);
        Assert.Null(set.First);
        Assert.Empty(set.Items);
    }

    private static MeshFilter Make(string name)
    {
        var filter = new GameObject(name).AddComponent<MeshFilter>();
        filter.name = name;
        return filter;
    }
}
