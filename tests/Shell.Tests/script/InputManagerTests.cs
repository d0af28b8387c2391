/*
 * Drives InputManager with a fake input feed and records which global Lua functions it calls.
 * Presses and releases are queued on the feed, and the host then steps frames to let the manager
 * see them.
 */
using Engine;
using LuaRuntime;
using Qx.Engine;

namespace Shell.Tests.script;

public sealed class InputManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LuaState _lua = ScriptFixture.ScriptState();
    private readonly List<string> _calls = new();
    private readonly InputFeed _feed = new();

    public InputManagerTests()
    {
        ScriptFixture.Record(_lua, _calls, "CS_MouseButtonClick", "CS_MouseButtonDown", "CS_MouseButtonUp", "CS_Keyboard_Esc", "CS_Keyboard_GM");
        // The source is static, so Dispose sets it back to null to keep this feed out of later
        // tests.
        Input.source = _feed;
        InputManager.Initialize();
    }

    public void Dispose()
    {
        Input.source = null;
        _host.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void The_forwarder_lives_on_its_own_object_that_survives_scene_loads()
    {
        var go = GameObject.Find("InputManager");
        Assert.NotNull(go!.GetComponent<InputManager>());
        Assert.Equal("DontDestroyOnLoad", go.scene.name);
    }

    [Fact]
    public void Three_held_frames_give_one_down_three_clicks_and_one_up()
    {
        _feed.Press();
        _host.Step(3);
        _feed.Release();
        _host.Step(2);
        // A click is reported for each of the three held frames, and in the first it comes before
        // the down. The second step after the release adds nothing.
        Assert.Equal(new[]
        {
            "CS_MouseButtonClick()", "CS_MouseButtonDown()", "CS_MouseButtonClick()", "CS_MouseButtonClick()", "CS_MouseButtonUp()",
        }, _calls);
    }

    [Fact]
    public void Released_keys_give_escape_then_the_function_keys_by_name_in_key_order()
    {
        // F12 is pressed before F3 yet reported after it, while F13 and A must produce no call.
        _feed.KeyDown(KeyCode.F12).KeyDown(KeyCode.F3).KeyDown(KeyCode.Escape).KeyDown(KeyCode.F13).KeyDown(KeyCode.A);
        _host.Step();
        Assert.Empty(_calls);
        _feed.KeyUp(KeyCode.F12).KeyUp(KeyCode.F3).KeyUp(KeyCode.Escape).KeyUp(KeyCode.F13).KeyUp(KeyCode.A);
        _host.Step(2);
        Assert.Equal(new[] { "CS_Keyboard_Esc()", "CS_Keyboard_GM(F3)", "CS_Keyboard_GM(F12)" }, _calls);
    }
}
