/*
 * Checks that instantiating a template copies its saved state deeply and turns references inside
 * the tree towards the copy. One helper builds a template with each kind of field: plain values,
 * references to its own parts, a nested object with a list, and private fields with and without
 * the serialization attribute. The tests copy it as an object or through its component and compare
 * both sides.
 */
namespace Engine.Tests.Core;

public class InstantiateTests : HostFixture
{
    [Serializable]
    public class Settings
    {
        public int speed = 1;
        public List<string> names = new();
    }

    public class Machine : GameBehaviour
    {
        public int level;
        public Transform? arm;
        public Machine? partner;
        public Settings settings = new();
        public GameObject[] parts = Array.Empty<GameObject>();
        /// <summary>
        /// Private, but copied because of the attribute; the private field below has none and
        /// returns to its default in a copy.
        /// </summary>
        [SerializeField] private string _serial = "";
        private int _runtimeOnly;
        public int awakeCount;

        public string Serial { get => _serial; set => _serial = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
        protected override void Awake() => awakeCount++;
    }

    private static GameObject MakeTemplate()
    {
        var root = GameObject.CreateTemplate("machine");
        var arm = GameObject.CreateTemplate("arm");
        root.transform.AdoptRaw(arm.transform);
        arm.transform.localPosition = new Vector3(0, 2, 0);
        var m = root.AddComponent<Machine>();
        m.level = 3;
        m.arm = arm.transform;
        // Refers to the component itself, so the copier must cope with a cycle and point the
        // copy's field at the copy.
        m.partner = m;
        m.settings = new Settings { speed = 7, names = { "a", "b" } };
        m.parts = new[] { arm };
        m.Serial = "X-1";
        m.RuntimeOnly = 99;
        return root;
    }

    [Fact]
    public void Copies_saved_fields_and_redirects_references_inside_the_tree()
    {
        var template = MakeTemplate();
        var tm = template.GetComponent<Machine>()!;
        // Adding a component to a template does not run Awake; only the copy wakes, exactly once.
        Assert.Equal(0, tm.awakeCount);

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.identity);
        var m = copy.GetComponent<Machine>()!;
        Assert.Equal(1, m.awakeCount);
        Assert.Equal(3, m.level);
        Assert.Equal("X-1", m.Serial);
        Assert.Equal(0, m.RuntimeOnly);
        Assert.Same(copy.transform.Find("arm"), m.arm);
        Assert.Same(m, m.partner);
        Assert.Same(m.arm!.gameObject, m.parts[0]);
        Assert.NotSame(tm.settings, m.settings);
        Assert.NotSame(tm.settings.names, m.settings.names);
        Assert.Equal(new[] { "a", "b" }, m.settings.names);
        // The arm's local offset (0, 2, 0) is added to the root's position (5, 0, 0).
        Assert.True(m.arm.position == new Vector3(5, 2, 0));

        // Growing the copy's list to three names must leave the template's at two, which shows
        // that the list is not shared.
        m.settings.names.Add("c");
        Assert.Equal(2, tm.settings.names.Count);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copied_component_under_the_parent()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1, 1, 1);
        var template = MakeTemplate();
        var m = EngineObject.Instantiate(template.GetComponent<Machine>()!, parent.transform);
        Assert.Same(parent.transform, m.transform.parent);
        // The template's root is at its local origin, so the copy lands on the parent's position.
        Assert.True(m.transform.position == new Vector3(1, 1, 1));
        Assert.True(template != null);
        Assert.True(m.gameObject.activeInHierarchy);
    }
}
