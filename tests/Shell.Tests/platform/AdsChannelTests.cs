/*
 * Plays rewarded ads through ADSChannelAppLovinMax on the scripted desktop host and checks which
 * codes and JSON messages reach the callback, and in what order. InitializedADS registers the
 * callback and starts the first load, ShowRewardedVideo plays the ad, and the load of the next one
 * follows. After Start the recorder holds two results, Initialize and the answer to the first
 * load, so tests look at what comes from index 2 on. Game time moves just by the step a test
 * passes in, which makes the retry delays measurable.
 */
using System.Text.Json.Nodes;
using Engine;
using Platform.Desktop;
using Qx.ADS;
using Qx.Updated;

namespace Shell.Tests.platform;

public sealed class AdsChannelTests : IDisposable
{
    private const string Unit = "rewarded-unit-1";
    /// <summary>
    /// Field initialisers run before the constructor body, so the desktop host is installed by the
    /// time the channel component is added.
    /// </summary>
    private readonly PlatformFixture _f = new();
    private readonly ADSChannelAppLovinMax _ads;

    public AdsChannelTests() => _ads = new GameObject("Ads").AddComponent<ADSChannelAppLovinMax>();

    public void Dispose() => _f.Dispose();

    private List<int> Codes() => _f.Results().Select(r => r.Code).ToList();

    private static int C(EADSCallType t) => (int)t;

    /// <summary>Starts the channel and waits until its first ad has loaded (or failed to, <paramref name="first"/>).</summary>
    private void Start(EADSCallType first = EADSCallType.ReadyFinish)
    {
        _ads.InitializedADS(Unit, _f.Record);
        // A step of 0 runs frames without game time, so after a failed load the retry delay has
        // not begun to run down.
        _f.Host.StepUntil(() => Codes().Contains(C(first)), 0f);
    }

    [Fact]
    public void Start_up_delivers_Initialize_with_an_empty_message_and_loads_the_first_ad()
    {
        Start();
        Assert.Same(_ads, ADSChannelAppLovinMax.instance);
        // The second message is compared with itself, so this line checks codes, order and count;
        // its content is examined below.
        Assert.Equal([(C(EADSCallType.Initialize), "{}"), (C(EADSCallType.ReadyFinish), _f.Results()[1].Content)],
            _f.Results().Select(r => (r.Code, r.Content)));
        Assert.All(_f.Results(), r => Assert.True(r.OnMainThread));
        var info = JsonNode.Parse(_f.Results()[1].Content)!.AsObject();
        Assert.Equal(["adUnitId", "revenue", "countryCode", "networkName", "adUnitIdentifier", "placement"], info.Select(p => p.Key));
        Assert.Equal((Unit, "0.0125"), ((string?)info["adUnitId"], (string?)info["revenue"]));
        Assert.True(_ads.IsReady());
        Assert.DoesNotContain(BuildSettings.Current.AdsSdkKey, _f.EverythingLogged());
    }

    [Fact]
    public void Load_failures_retry_after_2_4_8_and_8_seconds_and_a_load_resets_the_delay()
    {
        // Four failures and then a success make five loads, with four gaps between them.
        _f.Desktop.Script.FailLoads = 4;
        Start(EADSCallType.ReadyFailed);
        // Game time passes in eighths of a second only while no answer is on its way, so each gap is the channel's delay.
        while (Codes().Count(c => c == C(EADSCallType.ReadyFinish)) < 1)
        {
            int loads = _f.Desktop.Ads.LoadTimes.Count;
            _f.Host.Step(1, 0.125f);
            // Initialize plus one answer per load: once that many results are in, no load is
            // pending and time may move on.
            if (_f.Desktop.Ads.LoadTimes.Count > loads) _f.Host.StepUntil(() => Codes().Count >= 1 + _f.Desktop.Ads.LoadTimes.Count, 0f);
        }
        var gaps = _f.Desktop.Ads.LoadTimes.Zip(_f.Desktop.Ads.LoadTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal([2f, 4f, 8f, 8f], gaps.Select(g => MathF.Round(g)));
        // A retry starts on the first frame at or after its delay, so a gap can overshoot by one
        // step of 0.125 s.
        Assert.All(gaps, g => Assert.InRange(g % 1f, 0f, 0.13f));
        Assert.Equal(0, _ads.rewardedRetryAttempt);
        Assert.Equal("{\"errorMsg\":\"204: no fill\"}", _f.Results()[1].Content);

        _ads.ShowRewardedVideo("p");
        // The next load comes after this ad has closed, so setting the failure after the show call
        // is early enough to hit it. It is the fifth ReadyFailed, after the four above.
        _f.Desktop.Script.FailLoads = 1;
        _f.Host.StepUntil(() => Codes().Count(c => c == C(EADSCallType.ReadyFailed)) == 5, 0f);
        float failedAt = _f.Desktop.Ads.LoadTimes[^1];
        // Five loads came before the show and the sixth has just failed, so the seventh is its
        // retry. A gap of 2 s and not 8 shows that the successful load reset the delay.
        _f.Host.StepUntil(() => _f.Desktop.Ads.LoadTimes.Count == 7, 0.125f);
        Assert.Equal(2f, MathF.Round(_f.Desktop.Ads.LoadTimes[^1] - failedAt));
    }

    [Fact]
    public void Watching_an_ad_delivers_start_focus_revenue_clicks_reward_end_and_focus_in_order_then_loads_the_next()
    {
        _f.Desktop.Script.AdClicks = 2;
        Start();
        int loads = _f.Desktop.Ads.LoadTimes.Count;
        _ads.ShowRewardedVideo("double_income");
        // Two results from Start and the nine listed below make 11; the two scripted clicks
        // account for two of the nine.
        _f.WaitFor(11);
        Assert.Equal(new[] { EADSCallType.ShowStart, EADSCallType.LoseFocus, EADSCallType.RevenuePaid, EADSCallType.AdClicked,
            EADSCallType.AdClicked, EADSCallType.ShowFinished, EADSCallType.ShowEnd, EADSCallType.RegainsFocus, EADSCallType.ReadyFinish }
            .Select(C), Codes().Skip(2));
        Assert.Equal("double_income", (string?)JsonNode.Parse(_f.Results()[2].Content)!["placement"]);
        Assert.Equal(loads + 1, _f.Desktop.Ads.LoadTimes.Count);
    }

    [Theory]
    [InlineData(AdWatch.ClosedEarly, new[] { EADSCallType.ShowStart, EADSCallType.LoseFocus, EADSCallType.RevenuePaid, EADSCallType.ShowEnd, EADSCallType.RegainsFocus })]
    [InlineData(AdWatch.DisplayFails, new[] { EADSCallType.ShowFailed })]
    public void An_ad_closed_early_earns_nothing_and_one_that_fails_to_show_says_why(AdWatch watch, EADSCallType[] expected)
    {
        _f.Desktop.Script.Watch = watch;
        Start();
        _ads.ShowRewardedVideo("p");
        // The extra result is the ReadyFinish of the next ad, which gets loaded even when the
        // current one was closed early or could not be shown.
        _f.WaitFor(2 + expected.Length + 1);
        Assert.Equal(expected.Select(C).Append(C(EADSCallType.ReadyFinish)), Codes().Skip(2));
        if (watch != AdWatch.DisplayFails) return;
        var failed = JsonNode.Parse(_f.Results()[2].Content)!.AsObject();
        Assert.Equal(("-23", "-23: the ad could not be displayed"), ((string?)failed["errorCode"], (string?)failed["errorMsg"]));
    }

    [Fact]
    public void A_show_while_the_ad_is_loading_is_the_not_ready_outcome()
    {
        // The delay holds back the load's answer, so a show can be requested between Initialize
        // and ReadyFinish.
        _f.Desktop.Script.Delay = 5f;
        _ads.InitializedADS(Unit, _f.Record);
        _f.Host.StepUntil(() => Codes().Count == 1, 0.25f);
        Assert.False(_ads.IsReady());
        _ads.ShowRewardedVideo("p");
        // Tuple elements are evaluated from left to right, so WaitFor(2) has run before
        // Results()[1] is read.
        Assert.Equal((C(EADSCallType.ShowReadyFailed), "{\"errorMsg\":\"广告还未准备好！\"}"), (_f.WaitFor(2)[1].Code, _f.Results()[1].Content));
    }

    [Fact]
    public void A_second_start_does_not_subscribe_the_events_twice()
    {
        Start();
        _ads.InitializedADS(Unit, _f.Record);
        _f.Host.StepUntil(() => Codes().Count(c => c == C(EADSCallType.Initialize)) == 2, 0f);
        _ads.ShowRewardedVideo("p");
        _f.Host.StepUntil(() => Codes().Contains(C(EADSCallType.RegainsFocus)), 0f);
        // Five more frames give a duplicate event the chance to arrive before the codes are
        // counted.
        _f.Host.Step(5);
        Assert.Single(Codes(), c => c == C(EADSCallType.ShowStart));
        Assert.Single(Codes(), c => c == C(EADSCallType.ShowEnd));
    }

    [Fact]
    public void A_throwing_script_callback_is_reported_and_later_events_still_arrive()
    {
        int seen = 0;
        // The callback throws on the first result, and seen reaching 2 proves that the one after
        // it was still delivered.
        _ads.InitializedADS(Unit, (code, _) => { seen++; if (code == C(EADSCallType.Initialize)) throw new InvalidOperationException("bad"); });
        _f.Host.StepUntil(() => seen == 2, 0f);
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l == "ADS回调LUA 异常, bad");
    }

    [Fact]
    public void Ad_information_with_quotes_backslashes_and_CJK_reaches_the_scripts_unchanged()
    {
        Start();
        // Holds what breaks careless JSON building: quotes, a backslash, a line break, and an
        // emoji that takes two UTF-16 units.
        const string placement = "翻倍\"收益\"\\关卡\n😀";
        var lua = _f.Lua();
        LuaRuntime.Modules.NativeModules.Preload(lua, "cjson");
        // The script replaces the recorder as callback, so the result is read from the Lua global
        // placement and not from Results().
        lua.DoString("""
            local cjson = require("cjson")
            Qx.ADS.ADSChannelAppLovinMax.instance:InitializedADS("rewarded-unit-1", System.Action_int_string.New(function(code, message)
              if code == 4 then placement = cjson.decode(message).placement end
            end))
            """, "test");
        _f.Host.StepUntil(() => _ads.IsReady(), 0f);
        _ads.ShowRewardedVideo(placement);
        // The global is nil until the message with code 4 has been decoded, hence the type check
        // as the condition.
        _f.Host.StepUntil(() => lua["placement"] is string, 0f);
        Assert.Equal(placement, lua["placement"]);
    }

    [Fact]
    public void The_user_id_is_logged_and_passed_on()
    {
        Start();
        _ads.SetUserId("player-9");
        Assert.Equal("player-9", _f.Desktop.Ads.UserId);
        Assert.Contains(_f.Host.Lines(), l => l.EndsWith("设置用户ID：player-9"));
    }
}
