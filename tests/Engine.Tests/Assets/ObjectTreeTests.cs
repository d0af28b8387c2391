/*
 * Checks that object trees can be read from JSON, instantiated and written back. ObjectTreeReader
 * turns the shared Document into a template, with an Assets resolver supplying the named assets.
 * One test instantiates that template and compares the copy with the JSON; another writes it with
 * ObjectTreeWriter and reads the result again. The remaining tests feed in short broken or odd
 * documents and compare the return value with what was logged. Conveyor, Beacon, Upgrade and Slot
 * are the types those documents name and fill.
 */
using Engine;

namespace Engine.Tests.Assets;

public enum Mode { Idle, Running, Broken }

[Serializable]
public class Upgrade
{
    public int level;
    /// <summary>
    /// Starts white while Document gives green for the upgrade field, so a tint that was not read
    /// would show.
    /// </summary>
    public Color tint = Color.white;
    public List<string> tags = new();
}

public struct Slot
{
    public int index;
    public Vector2 offset;
}

public class Conveyor : GameBehaviour
{
    public int count;
    public float speed;
    /// <summary>
    /// Starts at the opposite infinity from the "-Infinity" in Document, so the assertion on it can
    /// pass just when the value was read.
    /// </summary>
    public float limit = float.PositiveInfinity;
    public double precise;
    public long big;
    public bool running;
    public string label = "";
    public Mode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.identity;
    public Color colour;
    public Color32 colour32;
    public Rect area;
    public int[] steps = Array.Empty<int>();
    public List<float> weights = new();
    public Upgrade upgrade = new();
    public List<Upgrade> history = new();
    public Slot slot;
    public Transform? belt;
    public GameObject? lamp;
    public Conveyor? next;
    public Beacon? secondBeacon;
    public Texture2D? skin;
    public Material? paint;
    /// <summary>
    /// Private, so it is filled because of its attribute. The start value -1 differs from the 42 in
    /// Document, and tests see it through Hidden.
    /// </summary>
    [SerializeField] private int _hidden = -1;
    public int awakened;

    public int Hidden => _hidden;
    /// <summary>
    /// Counts calls instead of setting a flag, so a second wake-up would show as 2.
    /// </summary>
    protected override void Awake() => awakened++;
}

public class Beacon : GameBehaviour
{
    public float intensity;
}

public class ObjectTreeTests : HostFixture
{
    private sealed class Assets(params EngineObject[] known) : IAssetResolver
    {
        /// <summary>
        /// Name and type must both match: a texture called "paint" would not answer a request for a
        /// Material. Returns null when nothing fits, which the reader turns into a warning.
        /// </summary>
        public EngineObject? ResolveAsset(string name, Type type) => known.FirstOrDefault(a => a.name == name && type.IsInstanceOfType(a));
    }

    /// <summary>
    /// Two children share the name Lamp, so a path cannot tell them apart; the second carries the
    /// id "lamp2", and lamp and secondBeacon reach it by that id. Infinity is written as a string
    /// because JSON has no number for it, and 9000000000 is too large for an int, so big has to be
    /// read as a long. Fractions such as 0.125 are exact in binary, which lets the tests compare
    /// them without a tolerance.
    /// </summary>
    private const string Document = """
    { "roots": [ {
        "name": "Line", "tag": "Factory", "layer": 8,
        "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
        "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": {
            "count": 3, "speed": 1.5, "limit": "-Infinity", "precise": 0.125, "big": 9000000000, "running": true, "label": "main line",
            "mode": "Running", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 0, 0, 1],
            "colour": [1, 0.5, 0, 1], "colour32": [255, 128, 0, 255], "area": [0, 0, 10, 5],
            "steps": [1, 2, 3], "weights": [0.5, 0.25],
            "upgrade": { "level": 2, "tint": [0, 1, 0, 1], "tags": ["fast"] },
            "history": [ { "level": 1 }, { "level": 2, "tags": ["x", "y"] } ],
            "slot": { "index": 4, "offset": [0.5, 0.5] },
            "belt": { "$ref": "Line/Belt" },
            "lamp": { "$id": "lamp2" },
            "next": { "$ref": "Line/Belt/Next", "component": "Engine.Tests.Assets.Conveyor" },
            "secondBeacon": { "$id": "lamp2", "component": "Engine.Tests.Assets.Beacon", "index": 1 },
            "skin": { "$asset": "skin" },
            "paint": { "$asset": "paint" },
            "_hidden": 42 } } ],
        "children": [
          { "name": "Belt", "active": false, "children": [
              { "name": "Next", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "enabled": false, "fields": { "count": 9 } } ] } ] },
          { "name": "Lamp" },
          { "name": "Lamp", "id": "lamp2", "components": [
              { "type": "Engine.Tests.Assets.Beacon", "fields": { "intensity": 1 } },
              { "type": "Engine.Tests.Assets.Beacon", "fields": { "intensity": 2 } } ] } ] } ] }
    """;

    [Fact]
    public void A_template_read_from_json_instantiates_as_a_deep_copy_with_its_fields()
    {
        var skin = new Texture2D(2, 2) { name = "skin" };
        var paint = new Material(Shader.Find("Unlit/Color")) { name = "paint" };
        var template = ObjectTreeReader.ReadTemplate(Document, "line.prefab", new Assets(skin, paint))!;
        Assert.NotNull(template);
        var source = template.GetComponent<Conveyor>()!;
        // Reading builds the component without waking it: a template stays dormant until it is
        // instantiated.
        Assert.Equal(0, source.awakened);

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Conveyor>()!;
        // The count starts from the template's 0 and Instantiate wakes the copy once, giving 1.
        Assert.Equal(1, c.awakened);
        Assert.Equal(("Line", "Factory", 8), (copy.name, copy.tag, copy.layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(0, 90, 0), copy.transform.localEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);

        Assert.Equal(float.NegativeInfinity, c.limit);
        Assert.Equal((3, 1.5f, 0.125, 9000000000L, true, "main line", Mode.Running), (c.count, c.speed, c.precise, c.big, c.running, c.label, c.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (c.v2, c.v3, c.v4));
        Assert.Equal(Quaternion.identity, c.turn);
        Assert.Equal(new Color(1, 0.5f, 0, 1), c.colour);
        Assert.Equal(new Color32(255, 128, 0, 255), c.colour32);
        Assert.Equal(new Rect(0, 0, 10, 5), c.area);
        Assert.Equal(new[] { 1, 2, 3 }, c.steps);
        Assert.Equal(new List<float> { 0.5f, 0.25f }, c.weights);
        Assert.Equal((2, Color.green, "fast"), (c.upgrade.level, c.upgrade.tint, c.upgrade.tags.Single()));
        Assert.Equal(new[] { 1, 2 }, c.history.Select(h => h.level));
        Assert.Equal((4, new Vector2(0.5f, 0.5f)), (c.slot.index, c.slot.offset));
        Assert.Equal(42, c.Hidden);

        // References inside the tree point into the copy; assets are shared.
        Assert.Same(copy.transform.Find("Belt"), c.belt);
        Assert.False(c.belt!.gameObject.activeSelf);
        // Child 2 is the second Lamp. A lookup by name could have stopped at child 1.
        Assert.Same(copy.transform.GetChild(2).gameObject, c.lamp);
        // Belt is inactive, yet both the path lookup in the reader and Find here still reach the
        // object below it.
        Assert.Same(copy.transform.Find("Belt/Next")!.GetComponent<Conveyor>(), c.next);
        Assert.False(c.next!.enabled);
        Assert.Equal(9, c.next.count);
        // The index in the reference counts from zero among components of that type, so index 1 is
        // the Beacon with intensity 2, not the one with 1.
        Assert.Equal(2f, c.secondBeacon!.intensity);
        Assert.Same(skin, c.skin);
        Assert.Same(paint, c.paint);

        // The copy's containers are its own.
        c.upgrade.tags.Add("changed");
        // Writing through the copy must leave the template as it was; a shared array would make
        // source.steps[0] read 100 below.
        c.steps[0] = 100;
        Assert.Equal(new[] { "fast" }, source.upgrade.tags);
        Assert.Equal(1, source.steps[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Written_trees_read_back_the_same_including_sibling_names_that_repeat()
    {
        var skin = new Texture2D(1, 1) { name = "skin" };
        // The shader is irrelevant here, so the material has none; the cast tells the compiler
        // which constructor the null is meant for.
        var template = ObjectTreeReader.ReadTemplate(Document, "line.prefab", new Assets(skin, new Material((Shader?)null) { name = "paint" }))!;
        var json = ObjectTreeWriter.WriteTemplate(template);
        // Gets the same skin but a new material that is also named "paint". Equal output below
        // therefore shows that a written asset reference does not depend on the particular object.
        var again = ObjectTreeReader.ReadTemplate(json, "again", new Assets(skin, new Material((Shader?)null) { name = "paint" }))!;

        // Compares the second writing with the first, not with Document, whose layout and omitted
        // defaults the writer need not reproduce.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(json), System.Text.Encoding.UTF8.GetString(ObjectTreeWriter.WriteTemplate(again)));
        var c = again.GetComponent<Conveyor>()!;
        Assert.Same(again.transform.GetChild(2).gameObject, c.lamp);
        // The repeated name Lamp and the two Beacons on one object are the hard cases: the written
        // reference has to lead to child 2 and to its second Beacon.
        Assert.Same(again.transform.GetChild(2).GetComponents<Beacon>()[1], c.secondBeacon);
        Assert.Same(skin, c.skin);
    }

    /// <summary>
    /// Each case pairs a document with a fragment its error must contain. System.String is a real
    /// type but not a component, and the "next" case points at an existing object that holds a
    /// Conveyor and no Beacon. In the cut-off JSON case the space before the closing quotes
    /// matters, since without it the quote after A would run into the raw string's delimiter.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "No.Such.Component" } ] } ] }""", "the component type 'No.Such.Component' (on 'A') was not found")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "the component type 'System.String'")]
    [InlineData("""{ "roots": [ { "name": "A" """, "not valid JSON")]
    [InlineData("""{ "objects": [] }""", "\"roots\" array")]
    [InlineData("""{ "roots": [ { "tag": "x" } ] }""", "has no \"name\"")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": { "count": "three" } } ] } ] }""", "A:Conveyor.count")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": { "v3": [1, 2] } } ] } ] }""", "an array of 3 numbers")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": { "mode": "Flying" } } ] } ] }""", "A:Conveyor.mode")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": { "belt": { "$ref": "A/Missing" } } } ] } ] }""", "names no object")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor", "fields": { "next": { "$ref": "A" , "component": "Engine.Tests.Assets.Beacon" } } } ] } ] }""", "has no Beacon")]
    [InlineData("""{ "roots": [ { "name": "A", "transform": { "type": "Engine.Tests.Assets.Beacon" } } ] }""", "is not a transform")]
    public void Documents_that_cannot_be_read_give_nothing_an_error_text_and_a_log_line(string json, string reason)
    {
        Assert.False(ObjectTreeReader.TryRead(System.Text.Encoding.UTF8.GetBytes(json), "bad.prefab", null, out var roots, out var error));
        Assert.Empty(roots);
        Assert.StartsWith("Template 'bad.prefab': ", error);
        Assert.Contains(reason, error);
        // One failure gives one log entry, with the same text as the out parameter.
        Assert.Equal(new[] { error }, Errors);
        // Has to follow the log check, because reading the bad document again can add to Errors.
        Assert.Null(ObjectTreeReader.ReadTemplate(json, "bad.prefab"));
    }

    [Fact]
    public void Unknown_fields_and_missing_assets_are_warnings_and_the_template_still_loads()
    {
        // The filter keeps warnings and drops other log types; errors are checked separately
        // through Errors at the end.
        var warnings = LogCapture.Collect(() =>
        {
            var t = ObjectTreeReader.ReadTemplate("""
                { "roots": [ { "name": "A", "components": [ { "type": "Engine.Tests.Assets.Conveyor",
                  "fields": { "count": 2, "colour_": [1, 1, 1, 1], "skin": { "$asset": "nowhere" } } } ] } ] }
                """, "warn.prefab", new Assets());
            // The bad fields do not undo the good one beside them, and the unresolved asset leaves
            // skin null.
            Assert.Equal(2, t!.GetComponent<Conveyor>()!.count);
            Assert.Null(t.GetComponent<Conveyor>()!.skin);
        }, static t => t == LogType.Warning);
        // Warnings arrive in document order: the unknown field "colour_" comes before the missing
        // asset.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("no saved field 'colour_'", warnings[0]);
        Assert.Contains("'nowhere' was not found", warnings[1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_template_has_exactly_one_root()
    {
        // Both roots are valid by themselves, so the refusal comes from their number alone.
        Assert.Null(ObjectTreeReader.ReadTemplate("""{ "roots": [ { "name": "A" }, { "name": "B" } ] }""", "two.prefab"));
        Assert.Contains("exactly one root", Assert.Single(Errors));
    }
}
