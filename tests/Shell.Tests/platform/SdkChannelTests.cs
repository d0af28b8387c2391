/*
 * Follows results from the desktop host through SDKChannel to the script callback: purchases,
 * sign-in, start-up and raw host messages. A result may be raised on another thread; it is queued
 * and delivered on the main thread in the next frame, so tests step frames or call WaitFor before
 * they look. Contents are JSON text, and secrets in them must stay out of the log. The purchase
 * history tests run the game more than once on one data folder, to see what survives a restart.
 */
using System.Text.Json.Nodes;
using Engine;
using LuaRuntime;
using Platform.Desktop;
using Qx.LocalCache;
using Qx.SDK;

namespace Shell.Tests.platform;

public sealed class SdkChannelTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public SdkChannelTests() => SDKChannel.SetOnSDKCallback(_f.Record);

    public void Dispose() => _f.Dispose();

    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    [Fact]
    public void A_result_from_another_thread_reaches_the_script_callback_on_the_main_thread_in_the_next_frame()
    {
        Assert.IsType<SDKChannelNormalAndroid>(SDKChannel.Instance);
        _f.Host.Step();
        // The helper joins its thread, so the result has been handed over before the frame number
        // is read, and no frame has run since.
        PlatformFixture.OnAnotherThread(() => SDKChannel.OnSDKCallback(11, "x"));
        int frame = Time.frameCount;
        Assert.Empty(_f.Results());
        _f.Host.Step();
        // Delivery belongs to the frame after the call, not to the call itself.
        Assert.Equal([(11, "x", true, frame + 1)], _f.Results());
    }

    /// <summary>
    /// The code falls back to 0 when it is missing, not numeric or not whole, but the text "12" is
    /// accepted as 12. Missing content becomes empty text, and an object is passed on as its JSON
    /// text.
    /// </summary>
    [Theory]
    [InlineData("""{"code":11,"content":"x"}""", 11, "x")]
    [InlineData("""{"content":"x"}""", 0, "x")]
    [InlineData("""{"code":3}""", 3, "")]
    [InlineData("""{"code":23,"content":{"a":1}}""", 23, """{"a":1}""")]
    [InlineData("""{"code":"12","content":"x"}""", 12, "x")]
    [InlineData("""{"code":"pay","content":"x"}""", 0, "x")]
    [InlineData("""{"code":11.5,"content":"x"}""", 0, "x")]
    public void The_hosts_message_to_SdkMsgRecver_carries_code_and_content(string message, int code, string content)
    {
        // The value is discarded; reading Instance makes sure the channel exists before a message
        // is sent to its receiver by name.
        _ = SDKChannel.Instance;
        PlatformFixture.OnAnotherThread(() => HostBridge.SendMessage("SdkMsgRecver", "OnSDKCallback", message));
        var (c, text, main, _) = Assert.Single(_f.WaitFor(1));
        Assert.Equal((code, content, true), (c, text, main));
    }

    [Fact]
    public void A_message_that_is_not_a_JSON_object_is_an_error_line_and_is_dropped()
    {
        _ = SDKChannel.Instance;
        // Cut off after the comma, this text has 11 characters. The error line gives that length
        // and not the message.
        HostBridge.SendMessage("SdkMsgRecver", "OnSDKCallback", "{\"code\":11,");
        _f.Host.Step(3);
        Assert.Empty(_f.Results());
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("SDK回调消息无法解析（11 字符）"));
    }

    [Theory]
    [InlineData(HostOutcome.Success, ESDKCallType.PaySuccess)]
    [InlineData(HostOutcome.Failure, ESDKCallType.PayFailure)]
    [InlineData(HostOutcome.Cancel, ESDKCallType.PayCancel)]
    public void A_purchase_ends_as_the_store_answers(HostOutcome outcome, ESDKCallType code)
    {
        _f.Desktop.Script.Purchase = outcome;
        _f.Desktop.Script.Delay = 0.5f;
        SDKChannel.BuyProduct("gem_pack_1", """{"accountId":"acc-7","profileId":42}""");
        // Ten frames of 0.02 s are 0.2 s, less than the scripted delay of 0.5 s, so the store has
        // not answered yet.
        _f.Host.Step(10, 0.02f);
        Assert.Empty(_f.Results());
        var (c, content, _, _) = Assert.Single(_f.WaitFor(1, 0.05f));
        Assert.Equal((int)code, c);
        Assert.Equal("gem_pack_1", (string?)Json(content)["productId"]);
        // A purchase that failed or was cancelled leaves nothing to consume and carries no token,
        // so the checks below don't apply.
        if (outcome != HostOutcome.Success)
        {
            Assert.Empty(_f.Desktop.UnconsumedPurchases);
            return;
        }
        var paid = Json(content);
        // The profile id goes in as the number 42 and comes back as text; the price is from the
        // fixture's catalogue.
        Assert.Equal(("acc-7", "42", "0.99 USD"), ((string?)paid["accountId"], (string?)paid["profileId"], (string?)paid["price"]));
        Assert.Equal(48, ((string)paid["purchaseToken"]!).Length);
        Assert.DoesNotContain((string)paid["purchaseToken"]!, _f.EverythingLogged());
        // The callback's log line names the type and the content's length, which keeps the token
        // out of the log.
        Assert.Contains(_f.Host.Lines(), l => l.EndsWith("[C#.SDK] 收到回调,type:11, json:(" + content.Length + " 字符)"));
    }

    /// <summary>
    /// Bad extra data does not stop a purchase: an empty object, text that isn't JSON and empty
    /// text all end in a sale with blank ids.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("")]
    public void Missing_or_invalid_game_ext_buys_with_two_empty_ids(string gameExt)
    {
        SDKChannel.BuyProduct("gem_pack_1", gameExt);
        var paid = Json(Assert.Single(_f.WaitFor(1)).Content);
        Assert.Equal(("", ""), ((string?)paid["accountId"], (string?)paid["profileId"]));
    }

    [Fact]
    public void An_unknown_product_cannot_be_bought()
    {
        SDKChannel.BuyProduct("no_such_product", "{}");
        var (code, content, _, _) = Assert.Single(_f.WaitFor(1));
        Assert.Equal(((int)ESDKCallType.PayFailure, "unknown product"), (code, (string?)Json(content)["error"]));
    }

    [Fact]
    public void Sign_in_and_sign_out_answer_with_the_scripted_outcome()
    {
        SDKChannel.Login();
        var (code, content, _, _) = Assert.Single(_f.WaitFor(1));
        Assert.Equal((int)ESDKCallType.LoginSuccess, code);
        Assert.Equal("desktop-player", (string?)Json(content)["displayName"]);
        Assert.Equal("desktop-player", _f.Desktop.Activity.Account);
        _f.Desktop.Script.SignIn = HostOutcome.Failure;
        SDKChannel.Login();
        // No frame runs between these calls, yet the second sign-in still ends as a failure, so
        // the outcome has to be fixed when Login is called and not when its result is delivered.
        _f.Desktop.Script.SignIn = HostOutcome.Cancel;
        SDKChannel.Login();
        SDKChannel.Logout();
        // In call order: sign-in success 3, failure 4, cancel 5, then sign-out 6.
        Assert.Equal([3, 4, 5, 6], _f.WaitFor(4).Select(r => r.Code));
        Assert.Null(_f.Desktop.Activity.Account);
        Assert.DoesNotContain((string)Json(content)["accountId"]!, _f.EverythingLogged());
    }

    [Fact]
    public void The_platforms_start_reports_success_and_passes_the_push_token_on_or_reports_the_dependency_status()
    {
        Assert.False(SDKChannel.IsInitialized());
        SDKChannel.InitializedSDK();
        Assert.Equal((int)ESDKCallType.InitSuccess, Assert.Single(_f.WaitFor(1)).Code);
        Assert.True(SDKChannel.IsInitialized());
        Assert.True(_f.Desktop.PushAnalytics.CollectionEnabled);
        Assert.Equal(TimeSpan.FromMinutes(30), _f.Desktop.PushAnalytics.SessionTimeout);
        // The push token arrives some frames after InitSuccess, so it needs a wait of its own.
        _f.Host.StepUntil(() => _f.Events().Any(e => (string?)e["event"] == "uninstall_token"));
        // The event carries the token's length, 64, and not the token.
        Assert.Equal(64, (int)_f.Events().Single(e => (string?)e["event"] == "uninstall_token")["params"]!["length"]!);

        // The dependency check is made again on a second start, so the same channel can report
        // failure after an earlier success.
        _f.Desktop.Script.Dependencies = DependencyStatus.UnavailableMissing;
        SDKChannel.InitializedSDK();
        var failure = _f.WaitFor(2)[1];
        Assert.Equal((int)ESDKCallType.InitFailure, failure.Code);
        Assert.Contains("UnavailableMissing", (string)Json(failure.Content)["errorTip"]!);
    }

    [Fact]
    public void Without_a_script_callback_a_result_is_dropped_with_an_error_and_a_throwing_callback_does_not_stop_the_next()
    {
        SDKChannel.SetOnSDKCallback(null);
        SDKChannel.OnSDKCallback(11, "lost");
        // No frame has been stepped, so the error must be written during the call.
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.EndsWith("SDK回调方法为空。。。。"));

        int calls = 0;
        SDKChannel.SetOnSDKCallback((code, _) => { calls++; if (code == 1) throw new InvalidOperationException("script bug"); });
        SDKChannel.OnSDKCallback(1, "");
        SDKChannel.OnSDKCallback(2, "");
        // Both results are queued and go out in this one frame; the exception from the first must
        // not end the delivery loop.
        _f.Host.Step();
        Assert.Equal(2, calls);
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l == "SDK回调LUA 异常, script bug");
    }

    [Fact]
    public void Text_with_quotes_backslashes_control_characters_CJK_and_emoji_reaches_the_scripts_unchanged()
    {
        // The doubled backslash before u0041 is literal text, which must not turn into an "A" on
        // the way. With it come a quote, line break, tab, control character 1, an emoji and a
        // closing tag.
        const string tricky = "引号\"反斜杠\\ \\u0041 换行\n\t\u0001 😀 </script>";
        var lua = _f.Lua();
        LuaRuntime.Modules.NativeModules.Preload(lua, "cjson");
        lua.DoString("""
            local cjson = require("cjson")
            Qx.SDK.SDKChannel.SetOnSDKCallback(System.Action_int_string.New(function(code, content)
              received_code, received = code, cjson.decode(content).errorTip
            end))
            """, "test");
        // This overload takes key and value pairs and builds the JSON itself, so its escaping is
        // what the script's cjson.decode puts to the test.
        SDKChannel.OnSDKCallback(ESDKCallType.InitFailure, [new("errorTip", tricky)]);
        _f.Host.Step();
        Assert.Equal(2L, lua["received_code"]);
        Assert.Equal(tricky, lua["received"]);
    }
}

/// <summary>
/// Keeps the data folder outside the fixture, so it outlives the disposal of a run and the next run
/// finds the purchases stored there.
/// </summary>
public sealed class PurchaseHistoryTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>One run of the game: a fresh process's state, the desktop host on the data folder that outlives it.</summary>
    private (PlatformFixture F, Func<int, JsonObject> Result) Run()
    {
        var f = new PlatformFixture(dataFolder: _data.Path);
        SDKChannel.SetOnSDKCallback(f.Record);
        // The index counts from 0 and waits as needed: result(0) steps frames until one result is
        // in, then parses its content.
        return (f, n => JsonNode.Parse(f.WaitFor(n + 1)[n].Content)!.AsObject());
    }

    [Fact]
    public void An_unconsumed_purchase_is_replayed_by_the_history_after_a_restart_until_it_is_consumed()
    {
        string token;
        var (first, result) = Run();
        // Disposing the first run before the second starts is what stands for the restart.
        using (first)
        {
            SDKChannel.BuyProduct("gem_pack_1", "{}");
            token = (string)result(0)["purchaseToken"]!;
            Assert.DoesNotContain(token, first.EverythingLogged());
        }
        Assert.True(File.Exists(Path.Combine(_data.Path, PurchaseStore.FileName)));

        var (second, replayed) = Run();
        using (second)
        {
            SDKChannel.QueryHistory();
            Assert.Equal(token, (string?)replayed(0)["purchaseToken"]);
            Assert.Equal((int)ESDKCallType.PaySuccess, second.Results()[0].Code);
            SDKChannel.ConsumeAsync(token);
            Assert.Equal("consumed", (string?)replayed(1)["result"]);
            Assert.Equal((int)ESDKCallType.ConsumeAsync, second.Results()[1].Code);
            // The purchase is consumed by now, so this query must add nothing. The third result is
            // then the answer to the repeated consume, and the count of 3 confirms it.
            SDKChannel.QueryHistory();
            SDKChannel.ConsumeAsync(token);
            Assert.Equal("unknown purchase", (string?)replayed(2)["result"]);
            Assert.Equal(3, second.Results().Count);
            Assert.DoesNotContain(token, second.EverythingLogged());
        }
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off in the middle, a null entry, and an entry that parses
    /// but holds nothing except ProductId.
    /// </summary>
    [Theory]
    [InlineData("[{\"productId\":")]
    [InlineData("[null]")]
    [InlineData("[{\"ProductId\":\"gem_pack_1\"}]")]
    public void A_damaged_store_file_is_set_aside_with_an_error_and_the_store_starts_empty(string damaged)
    {
        // Written before Run, because the host has to find the damaged file when it is installed.
        File.WriteAllText(Path.Combine(_data.Path, PurchaseStore.FileName), damaged);
        var (f, result) = Run();
        using (f)
        {
            Assert.Empty(f.Desktop.UnconsumedPurchases);
            SDKChannel.QueryHistory();
            SDKChannel.ConsumeAsync("no-such-token");
            // The first result is already the answer to ConsumeAsync, so the history query
            // replayed nothing.
            Assert.Equal("unknown purchase", (string)result(0)["result"]!);
            // The damaged file is kept under an added ".bad", so its content is not lost.
            Assert.True(File.Exists(Path.Combine(_data.Path, PurchaseStore.FileName + ".bad")));
            Assert.Contains(f.Host.Lines(LogType.Error), l => l.Contains("is damaged and was set aside"));
        }
    }
}
