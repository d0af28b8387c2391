/*
 * Tests how a building's parts change when it is upgraded to a level, run against real bundles on
 * a stepped host. The constructor packs a press model and a steel texture, each test makes a
 * building under "3D/Hall" with a paint, a move and a model change, and OnUpgradeChange starts a
 * visit that ends in a callback. A visit can span frames because it loads from bundles, so tests
 * step the host until the callback has come before they look at the parts. Reference counts on the
 * two assets show whether loads are given back.
 */
using Bundler;
using Engine;
using Qx.Factory;
using Shell.Tests.Loader;

namespace Shell.Tests.world;

/// <summary>
/// Building upgrades over templates and textures in bundles built by the build tool: a building is made as a
/// template (as a scene would carry it) and instantiated under "3D/Hall", so each change component is created
/// with its fields set.
/// </summary>
public sealed class UpgradeChangeTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Reference counts are asked for by this key: the path the constructor adds the file under, in
    /// lower case, without "Prefabs/" and the extension. Renaming the file there means changing the
    /// key here.
    /// </summary>
    private const string ModelAsset = "factoryworld1/factory/model/press_l3";
    private const string TextureAsset = "factoryworld1/factory/texture/steel";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case builds its own bundles. The lamp
    /// inside the model carries its own change for level 3; a building that loads the model at
    /// level 3 therefore has a further part to move that did not exist when the visit began.
    /// </summary>
    public UpgradeChangeTests()
    {
        var model = GameObject.CreateTemplate("PressL3");
        var lamp = GameObject.CreateTemplate("Lamp");
        lamp.transform.SetParent(model.transform, false);
        var lampMove = lamp.AddComponent<UpgradePosition>();
        lampMove.m_levels = "3";
        lampMove.m_offsetPosition = new Vector3(0, 5, 0);
        _f.AddFile("Prefabs/FactoryWorld1/Factory/Model/press_l3.prefab", ObjectTreeWriter.WriteTemplate(model, o => o.name));
        var steel = new Texture2D(2, 2);
        _f.AddFile("Prefabs/FactoryWorld1/Factory/Texture/steel.png", steel.EncodeToPNG());
        _f.Build();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reuses the hall when it exists, so two buildings in one test become siblings under the same
    /// root. The names matter: reported paths are checked against "Hall/...".
    /// </summary>
    private static Transform Hall()
    {
        var hall = GameObject.Find("3D/Hall");
        if (hall != null) return hall.transform;
        var root = new GameObject("3D");
        var h = new GameObject("Hall");
        h.transform.SetParent(root.transform, false);
        return h.transform;
    }

    /// <summary>A building template with a wall (two materials), a door and a press slot, instantiated under the hall.</summary>
    private FactoryUpgradeChange Building(string name = "Building", string wallLevels = "2,3", int materialIndex = 1, string texture = "",
        string doorLevels = "3", string modelLevels = "3", Color? colour = null)
    {
        var b = GameObject.CreateTemplate(name);
        b.AddComponent<FactoryUpgradeChange>();
        var wall = Child(b, "Wall");
        var renderer = wall.AddComponent<MeshRenderer>();
        // Two materials make 0 and 1 the valid indices. The default index 1 paints "Trim" and
        // leaves "Brick" as the untouched one to compare with.
        renderer.sharedMaterials = [new Material(Shader.Find("Standard")) { name = "Brick" }, new Material(Shader.Find("Standard")) { name = "Trim" }];
        var paint = wall.AddComponent<UpgradeColor>();
        paint.m_levels = wallLevels;
        paint.render = renderer;
        paint.materialIndex = materialIndex;
        paint.m_texturePath = texture;
        paint.m_color = colour ?? Red;
        var door = Child(b, "Door").AddComponent<UpgradePosition>();
        door.m_levels = doorLevels;
        door.m_offsetPosition = new Vector3(1, 2, 3);
        var press = Child(b, "Press").AddComponent<UpgradeModel>();
        press.m_levels = modelLevels;
        press.m_path = "press_l3";
        return EngineObject.Instantiate(b, Hall(), false).GetComponent<FactoryUpgradeChange>()!;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Runs one whole visit and checks that its callback came exactly once, so the result is 1
    /// whenever it returns.
    /// </summary>
    private int Upgrade(FactoryUpgradeChange building, int level)
    {
        int finished = 0;
        building.OnUpgradeChange(level, () => finished++);
        _f.StepUntil(() => finished > 0);
        // The wait ends at the first callback; these frames give a second one time to show up.
        _f.Frames(3);
        Assert.Equal(1, finished);
        return finished;
    }

    /// <summary>
    /// Spaces and signs are accepted, but one bad entry empties the whole list: "2,,3" gives no
    /// levels, not 2 and 3. A report is expected exactly when the list is empty.
    /// </summary>
    [Theory]
    [InlineData("2,3,5", new[] { 2, 3, 5 })]
    [InlineData(" 4 ", new[] { 4 })]
    [InlineData("-1,+7", new[] { -1, 7 })]
    [InlineData("2,,3", new int[0])]
    [InlineData("", new int[0])]
    [InlineData("two", new int[0])]
    public void Level_lists_parse_or_are_reported_and_never_apply(string text, int[] levels)
    {
        var b = Building(wallLevels: text);
        Assert.Equal(levels, b.GetComponentInChildren<UpgradeColor>()!.levels);
        // Text and path must stand in the same line. The path also requires the instantiated
        // building to keep its template's name, with no suffix.
        bool reported = _f.Host.Lines().Any(l => l.Contains("工厂等级未填写或填写错误！") && l.Contains("对象：Hall/Building/Wall"));
        Assert.Equal(levels.Length == 0, reported);
    }

    /// <summary>
    /// Level 3 is in the default lists of the wall, door and press and in the lamp's, so a single
    /// visit has to reach all four.
    /// </summary>
    [Fact]
    public void A_visit_colours_moves_and_replaces_parts_and_the_new_models_own_changes_apply_in_the_same_visit()
    {
        var building = Building();
        Upgrade(building, 3);
        var wall = building.transform.Find("Wall")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Red, wall.materials[1]!.color);
        Assert.NotEqual(Red, wall.sharedMaterials[0]!.color);
        Assert.Equal(new Vector3(1, 2, 3), building.transform.Find("Door")!.localPosition);
        var press = building.transform.Find("Press")!;
        Assert.Equal(1, press.childCount);
        Assert.Equal(new Vector3(0, 5, 0), press.GetChild(0).Find("Lamp")!.localPosition);
        Assert.Equal(1, _f.Refs(ModelAsset));
    }

    [Fact]
    public void Upgrading_again_replaces_the_model_and_gives_the_old_one_back_and_destroy_all_gives_back_the_rest()
    {
        var building = Building();
        Upgrade(building, 3);
        Upgrade(building, 3);
        Assert.Equal(1, building.transform.Find("Press")!.childCount);
        Assert.Equal(1, _f.Refs(ModelAsset));
        building.OnDestroyAll();
        // Checked without stepping a frame: the model must have left the slot by the time
        // OnDestroyAll returns.
        Assert.Equal(0, building.transform.Find("Press")!.childCount);
        Assert.Equal(0, _f.Refs(ModelAsset));
    }

    /// <summary>
    /// Both levels are in the press's list, so each visit wants the model. Both callbacks must
    /// still come, yet one child and one reference may remain; serving the overtaken load too would
    /// give two.
    /// </summary>
    [Fact]
    public void A_load_overtaken_by_a_newer_change_serves_only_the_newer_change()
    {
        var building = Building(modelLevels: "3,4");
        int finished = 0;
        building.OnUpgradeChange(3, () => finished++);
        _f.Host.Step();
        building.OnUpgradeChange(4, () => finished++);
        _f.StepUntil(() => finished == 2);
        _f.Frames(5);
        Assert.Equal(1, building.transform.Find("Press")!.childCount);
        Assert.Equal(1, _f.Refs(ModelAsset));
    }

    /// <summary>
    /// The script test reads setLevel through the type, so that value is shared by all buildings.
    /// Were the later 5 used for both visits, the first door, listed for 2, would stay where it
    /// was.
    /// </summary>
    [Fact]
    public void Two_buildings_upgrading_at_once_each_apply_their_own_level()
    {
        var first = Building("First", doorLevels: "2");
        var second = Building("Second", doorLevels: "5", modelLevels: "5");
        int done = 0;
        first.OnUpgradeChange(2, () => done++);
        second.OnUpgradeChange(5, () => done++);
        _f.StepUntil(() => done == 2);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.Find("Door")!.localPosition);
        Assert.Equal(new Vector3(1, 2, 3), second.transform.Find("Door")!.localPosition);
        Assert.Equal(0, first.transform.Find("Press")!.childCount);
        Assert.Equal(1, second.transform.Find("Press")!.childCount);
    }

    /// <summary>
    /// With two materials, 2 is just past the end and -1 just below the start. Level 2 touches only
    /// the wall, and Upgrade also checks that a bad index still lets the visit finish.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public void A_material_index_outside_the_renderer_is_reported(int index, bool reported)
    {
        var building = Building(materialIndex: index);
        Upgrade(building, 2);
        Assert.Equal(reported, _f.Host.Lines().Any(l => l.Contains("MeshRender上的材质贴图序号填写错误！")));
    }

    [Fact]
    public void A_texture_is_set_with_the_colour_and_white_without_a_texture_changes_nothing()
    {
        var textured = Building("Textured", texture: "steel");
        var plain = Building("Plain", colour: Color.white);
        Upgrade(textured, 2);
        Upgrade(plain, 2);
        var t = textured.transform.Find("Wall")!.GetComponent<MeshRenderer>()!.materials[1]!;
        Assert.NotNull(t.mainTexture);
        Assert.Equal(Red, t.color);
        Assert.Equal(1, _f.Refs(TextureAsset));
        var p = plain.transform.Find("Wall")!.GetComponent<MeshRenderer>()!.sharedMaterials[1]!;
        Assert.Equal(new Material(Shader.Find("Standard")).color, p.color);
        // Destroying the object, without OnDestroyAll, must also give the texture back; the frames
        // that follow leave time for it.
        EngineObject.Destroy(textured.gameObject);
        _f.Frames(2);
        Assert.Equal(0, _f.Refs(TextureAsset));
    }

    /// <summary>
    /// Level 9 is in none of the default lists, so no part changes.
    /// </summary>
    [Fact]
    public void Finish_is_called_once_also_when_nothing_applies() => Upgrade(Building(), 9);

    [Fact]
    public void Head_paths_start_below_the_3_d_root()
    {
        var door = Building().transform.Find("Door")!.gameObject;
        Assert.Equal("Hall/Building/Door", IUpgradeChange.GetHeadPath(door));
        Assert.Equal("", IUpgradeChange.GetHeadPath(GameObject.Find("3D")!));
    }

    [Fact]
    public void Scripts_start_an_upgrade_and_hear_it_finish()
    {
        var building = Building();
        using var lua = script.ScriptFixture.ScriptState();
        lua["building"] = building;
        // The callback stores the level as it stands at the finish, so "done" shows both that the
        // script was called and which level it saw. Lua integers arrive as long, hence 3L below.
        lua.DoString("building:OnUpgradeChange(3, function() done = Qx.Factory.FactoryUpgradeChange.setLevel end)", "upgrade");
        _f.StepUntil(() => lua["done"] is not null);
        Assert.Equal(3L, lua["done"]);
    }

    [Fact]
    public void A_building_switched_off_during_its_visit_finishes_the_visit_once_when_switched_on()
    {
        var building = Building();
        int finished = 0;
        building.OnUpgradeChange(3, () => finished++);
        // The visit waits for the model it loads; switching the building off ends the routine that visits.
        building.gameObject.SetActive(false);
        // Without these frames the check for zero callbacks would prove nothing, as the visit had
        // no time to finish anyway.
        _f.Frames(5);
        Assert.Equal(0, finished);
        building.gameObject.SetActive(true);
        _f.StepUntil(() => finished > 0);
        _f.Frames(3);
        Assert.Equal(1, finished);
        var press = building.transform.Find("Press")!;
        // One child and one reference show that the visit, finished after the interruption, did
        // not place or hold the model twice.
        Assert.Equal(1, press.childCount);
        Assert.Equal(new Vector3(0, 5, 0), press.GetChild(0).Find("Lamp")!.localPosition);
        Assert.Equal(1, _f.Refs(ModelAsset));
    }
}
