/*
 * Checks that a Lua error inside a callback run later by the shell is logged once and does not
 * stop its neighbours. Each script from Callbacks registers two callbacks of the same kind: the
 * first raises "boom", the second writes to the global table after. The theory runs the script,
 * steps frames until the error shows up, then looks at both the log line and the table.
 */
using Engine;
using LuaRuntime;
using Shell.Tests.Loader;

namespace Shell.Tests.script;

/// <summary>
/// Script functions the shell calls back later (loader callbacks, tweens, UI events, timers) that raise: the error
/// reaches the console as an error line with the script's position and its traceback, and what else was waiting runs.
/// </summary>
public sealed class ScriptCallbackErrorTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    private readonly LuaState _lua;

    public ScriptCallbackErrorTests()
    {
        _f.AddTexture("crate", new Color32(200, 40, 40, 255));
        _f.Build();
        // The timer case depends on this: TimerUnit is driven by the looper, so it must be added
        // before frames are stepped.
        LooperManager.Instance.AddLoopUpdate(TimerUnit.Looper);
        _lua = ScriptFixture.ScriptState();
        // The table is global because the callbacks are created in another chunk and the final
        // check reads it from a third.
        _lua.DoString("after = {}", "setup");
    }

    public void Dispose()
    {
        // Timers are cleared before the Lua state is closed, since they still hold functions that
        // belong to it.
        TimerUnit.Reset();
        _lua.Dispose();
        _f.Dispose();
    }

    public static TheoryData<string, string> Callbacks() => new()
    {
        {
            "a loader callback",
            """
            local T = typeof(Engine.Texture2D)
            Quince.Loader.AssetsLoader.LoadAsync("texture/crate", T, function() error("boom") end)
            Quince.Loader.AssetsLoader.LoadAsync("texture/crate", T, function(_, a) after[#after + 1] = tostring(a ~= nil) end)
            """
        },
        {
            "a loader callback given nothing",
            """
            local T = typeof(Engine.Texture2D)
            Quince.Loader.AssetsLoader.LoadAsync("texture/none", T, function() error("boom") end)
            Quince.Loader.AssetsLoader.LoadAsync("texture/none", T, function(_, a) after[#after + 1] = tostring(a ~= nil) end)
            """
        },
        {
            "a tween's completion",
            """
            local go = Engine.GameObject("Mover")
            go.transform:DOMove(Engine.Vector3(1, 0, 0), 0.05):OnComplete(function() error("boom") end)
            go.transform:DOMove(Engine.Vector3(2, 0, 0), 0.05):OnComplete(function() after[1] = "moved" end)
            """
        },
        {
            "a timer",
            """
            TimerUnit.AddTimer(0, 0.02, -1, function() error("boom") end)
            TimerUnit.AddTimer(0, 0.02, -1, function() after[#after + 1] = "tick" end)
            """
        },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void An_error_raised_in_the_callback_is_logged_as_an_error_with_the_scripts_position(string kind, string script)
    {
        // Clearing the log keeps lines from the fixture's set-up out of the search for "boom".
        _f.Host.Log.Clear();
        _lua.DoString(script, "cb");
        _f.Host.StepUntil(() => _f.Host.Log.ErrorTexts.Any(t => t.Contains("boom")), condition: kind + " to fail");
        // Ten more frames give the second callback time to run, and would also expose a failing
        // callback that logs again.
        _f.Frames(10);

        var failure = Assert.Single(_f.Host.Log.Lines, l => l.Text.Contains("boom"));
        Assert.True(failure.Type is LogType.Error or LogType.Exception, kind + " logged as " + failure.Type);
        // "cb" is the chunk name given to DoString above, so it is the prefix of the script
        // position in the message.
        Assert.Contains("cb:", failure.Text);
        Assert.Contains("stack traceback:", failure.Text + failure.Stack);
        // Lua integers arrive as long, hence 0L. Any other count means that the second callback
        // ran despite the first one's error.
        Assert.NotEqual(0L, _lua.DoString("return #after")[0]);
    }
}
