/*
 * Checks that animation clips, controllers and overrides come through an asset bundle intact, both
 * from hand-written JSON and from objects packed by a BundleWriter. Bundle() packs the JSON
 * constants in memory and loads the result, and the first test plays the loaded assets on a game
 * object frame by frame. The second test packs objects built with AnimFixtures and compares what
 * comes back; the last loads a controller with a broken clip reference. Assets refer to one
 * another by name, so names in the JSON, the bundle's file names and the names passed to LoadAsset
 * have to agree.
 */
using Engine.Tests.Bundles;

namespace Engine.Tests.Animation;

public class AnimAssetTests : BundleFixture
{
    /// <summary>
    /// The height rises from 0 to 2 at 0.5 s and is back at 0 by 1 s, while the constant curve
    /// holds Lid active until 0.5 s and then switches it off. Bundle() makes the hop by replacing
    /// the text of the first keys, so that text must stay identical in both places.
    /// </summary>
    private const string Clip = """
        { "wrapMode": "Loop", "frameRate": 30,
          "curves": [ { "path": "", "property": "localPosition.y", "keys": [[0, 0], [0.5, 2], [1, 0]] },
                      { "path": "Lid", "property": "active", "interpolation": "constant", "keys": [[0, 1], [0.5, 0]] } ],
          "events": [ { "time": 0.5, "function": "Bump", "string": "top" } ] }
        """;

    /// <summary>
    /// "pace" defaults to 2 and sets the speed of Bounce, so a 0.02 s frame moves the clip on by
    /// 0.04 s. Any state enters Bounce while "open" is set, without a fade; the way back needs
    /// "open" cleared and three quarters of the clip played.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "open", "type": "Bool" }, { "name": "pace", "type": "Float", "default": 2 } ],
          "layers": [ { "name": "Base", "default": "Rest",
            "states": [ { "name": "Rest" },
                        { "name": "Bounce", "clip": "bounce", "speedParameter": "pace",
                          "transitions": [ { "to": "Rest", "exitTime": 0.75, "conditions": [ { "parameter": "open", "mode": "IfNot" } ] } ] } ],
            "anyState": [ { "to": "Bounce", "duration": 0, "conditions": [ { "parameter": "open", "mode": "If" } ] } ] } ] }
        """;

    private const string Overrides = """{ "controller": "box", "overrides": { "bounce": "hop" } }""";

    private sealed class Bumper : GameBehaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Found by name when the clip's event fires, with the event's "string" as its argument.
        /// </summary>
        public void Bump(string where) => Heard.Add(where);
    }

    private AssetBundle Bundle()
    {
        var template = GameObject.CreateTemplate("box");
        template.AddComponent<Bumper>();
        new GameObject("Lid").transform.SetParent(template.transform, false);
        var writer = new BundleWriter("prefabs/box.ab")
            .AddFile("Assets/Prefabs/Model/Anim/bounce.anim", System.Text.Encoding.UTF8.GetBytes(Clip))
            .AddFile("Assets/Prefabs/Model/Anim/hop.anim", System.Text.Encoding.UTF8.GetBytes(Clip.Replace("\"keys\": [[0, 0], [0.5, 2], [1, 0]]", "\"keys\": [[0, 0], [0.5, 1], [1, 0]]")))
            .AddFile("Assets/Prefabs/Model/Anim/box.controller", System.Text.Encoding.UTF8.GetBytes(Controller))
            .AddFile("Assets/Prefabs/Model/Anim/box_small.overrideController", System.Text.Encoding.UTF8.GetBytes(Overrides));
        return AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    [Fact]
    public void Clips_controllers_and_overrides_load_from_their_readable_form()
    {
        var bundle = Bundle();
        var clip = bundle.LoadAsset<AnimClip>("bounce")!;
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(1f, clip.length);
        Assert.Single(clip.events);

        var controller = bundle.LoadAsset<AnimController>("box")!;
        // The state's clip is the very object loaded above, so a reference by name and a direct
        // load share one instance.
        Assert.Same(clip, controller.layers[0].FindState("Bounce")!.clip);
        var overrides = bundle.LoadAsset<AnimOverrides>("box_small")!;
        Assert.Same(controller, overrides.baseController);
        Assert.Equal("hop", overrides["bounce"]!.name);

        // The object must offer what the clip addresses: a child called Lid for the second curve
        // and a Bumper to receive the event.
        var box = new GameObject("box");
        box.AddComponent<Bumper>();
        new GameObject("Lid").transform.SetParent(box.transform, false);
        var animator = box.AddComponent<StateAnimator>();
        animator.controller = controller;
        Frames(1, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Rest"));
        animator.SetBool("open", true);
        // The next frame enters the bounce; six more at pace 2 take it 0.24 s in, where its linear keys put y at 0.96.
        Frames(7, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Bounce"));
        Assert.Equal(0.96f, box.transform.localPosition.y, 3);
        Assert.True(box.transform.Find("Lid")!.gameObject.activeSelf);
        // Seven more frames bring the clip to 0.24 + 7 × 0.04 = 0.52 s, just past the 0.5 s mark
        // where Lid goes off and the event fires once.
        Frames(7, 0.02f);
        Assert.False(box.transform.Find("Lid")!.gameObject.activeSelf);
        Assert.Equal(["top"], box.GetComponent<Bumper>()!.Heard);

        // Overridden, the same state plays the lower hop.
        animator.controller = overrides;
        animator.SetBool("open", true);
        // The new controller starts over: one frame enters Bounce and six reach 0.24 s, where the
        // hop, rising 1 in 0.5 s, stands at 0.48.
        Frames(7, 0.02f);
        Assert.Equal(0.48f, box.transform.localPosition.y, 3);
    }

    [Fact]
    public void Clips_and_controllers_written_from_objects_read_back_the_same()
    {
        var clip = AnimFixtures.Slide("slide", 0, 4, 2f, loop: true);
        clip.AddEvent(new ClipEvent(1f, "Mark", "half") { intParameter = 7 });
        var c = AnimFixtures.Controller();
        // Each state gets the one clip packed below. The clips Controller() made are not in this
        // bundle, and a controller naming a clip its bundle lacks does not load.
        foreach (var s in c.layers[0].states) s.clip = clip;
        var overrides = new AnimOverrides(c) { ["slide"] = clip };
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("prefabs/copy.ab")
            .Add("Assets/Prefabs/Anim/slide.anim", clip)
            .Add("Assets/Prefabs/Anim/hero.controller", c)
            .Add("Assets/Prefabs/Anim/hero_alt.overrideController", overrides)
            .ToArray())!;

        var back = bundle.LoadAsset<AnimClip>("slide")!;
        Assert.Equal(2f, back.length);
        // Half way through a 2 s slide from 0 to 4.
        Assert.Equal(2f, back.curves[0].curve.Evaluate(1f), 3);
        Assert.Equal(7, back.events[0].intParameter);
        var hero = bundle.LoadAsset<AnimController>("hero")!;
        Assert.Equal(c.parameters.Select(p => (p.name, p.type)), hero.parameters.Select(p => (p.name, p.type)));
        Assert.Equal(10, hero.parameters.Single(p => p.name == "hp").defaultInt);
        var jump = hero.layers[0].FindState("Jump")!;
        Assert.True(jump.transitions[0].hasExitTime);
        Assert.Equal(AnimConditionMode.Less, hero.layers[0].anyStateTransitions[0].conditions[0].mode);
        Assert.Same(back, jump.clip);
        Assert.Same(back, bundle.LoadAsset<AnimOverrides>("hero_alt")!["slide"]);
    }

    [Fact]
    public void A_damaged_controller_is_a_clear_error()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("prefabs/bad.ab")
            .AddFile("Assets/Prefabs/Anim/bad.controller", """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "missing" } ] } ] }"""u8.ToArray())
            .ToArray())!;
        // No file in the bundle provides the clip the state names, so the load returns null and
        // the logged error has to name that clip.
        var errors = LogCapture.Errors(() => Assert.Null(bundle.LoadAsset<AnimController>("bad")));
        Assert.Contains(errors, e => e.Contains("'missing'"));
    }
}
