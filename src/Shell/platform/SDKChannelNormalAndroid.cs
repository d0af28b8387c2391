using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using LuaRuntime;

namespace Qx.SDK;

/// <summary>
/// The channel of the host build: sign-in, purchases and their history go to the host activity, analytics and
/// start-up to the push-and-analytics SDK, the review to the in-app review service. It sits on "SdkMsgRecver", where
/// the host's <see cref="OnSDKCallback(string)"/> messages arrive.
/// </summary>
public sealed class SDKChannelNormalAndroid : GameBehaviour, ISDKinterface
{
    private static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    /// <summary>The host activity, taken from the host once.</summary>
    private static IHostActivity? jo;

    /// <summary>The push-and-analytics SDK's default app, once its start-up succeeded.</summary>
    private volatile object? app;

    private IPushAnalyticsSdk? _tokenSource;

    private static IHostActivity Activity =>
        jo ??= HostBridge.currentActivity ?? throw new InvalidOperationException("this build has no host activity");

    public int GetChannelId() => 101;

    public bool IsInitialized() => app is not null;

    public void InitializedSDK()
    {
        try
        {
            var sdk = HostBridge.PushAnalytics ?? throw new InvalidOperationException("this build has no push-and-analytics SDK");
            sdk.CheckAndFixDependenciesAsync().ContinueWith(t => DependenciesChecked(sdk, t), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Debug.LogError("初始化SDK异常, " + e.Message);
        }
    }

    /// <summary>The dependency check's continuation (any thread): start analytics or report why not, then listen for push tokens.</summary>
    private void DependenciesChecked(IPushAnalyticsSdk sdk, Task<DependencyStatus> check)
    {
        string status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.GetBaseException().Message ?? "cancelled";
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            app = sdk.DefaultApp;
            sdk.SetAnalyticsCollectionEnabled(true);
            sdk.SetSessionTimeoutDuration(SessionTimeout);
            SDKChannel.OnSDKCallback(ESDKCallType.InitSuccess);
        }
        else
        {
            SDKChannel.OnSDKCallback(ESDKCallType.InitFailure,
                [new("errorTip", "Could not resolve all of the SDK's dependencies: " + status)]);
        }
        try
        {
            if (_tokenSource is not null) _tokenSource.TokenReceived -= OnTokenReceived;
            _tokenSource = sdk;
            sdk.TokenReceived += OnTokenReceived;
        }
        catch (Exception e)
        {
            Debug.LogError("初始化推送异常, " + e.Message);
        }
    }

    /// <summary>A new push token becomes the attribution SDK's uninstall-tracking token.</summary>
    private static void OnTokenReceived(string token) => HostBridge.Attribution?.UpdateServerUninstallToken(token);

    public void Login() => Activity.signIn();

    public void Logout() => Activity.signOut();

    public void SwitchAccount() { }

    /// <summary>Buys through the host, with the account and profile ids of <paramref name="gameExt"/> (empty when missing).</summary>
    public void BuyProduct(string productId, string gameExt)
    {
        var ext = ParseObject(gameExt);
        Activity.BuyProduct(productId, Member(ext, "accountId"), Member(ext, "profileId"));
    }

    public void ConsumeAsync(string purchaseToken) => Activity.ConsumePurchase(purchaseToken);

    public void QueryHistory() => Activity.QueryHistory();

    public void SubmitRoleData(int opportunity, string json) { }

    /// <summary>
    /// Logs an analytics event with one parameter per table entry: numbers (integers too) as numbers, everything else
    /// as its text. A missing table sends the event without parameters.
    /// </summary>
    public void TrackEvent(string eventName, LuaTable? luaTable)
    {
        var parameters = new List<AnalyticsParameter>();
        foreach (var (key, value) in LuaTypeUtil.ToDictionary<object?>(luaTable))
        {
            parameters.Add(value switch
            {
                double d => new AnalyticsParameter(key, d, null),
                long l => new AnalyticsParameter(key, l, null),
                _ => new AnalyticsParameter(key, null, LuaValueText.Of(value) ?? ""),
            });
        }
        HostBridge.Available(HostBridge.PushAnalytics, nameof(TrackEvent))?.LogEvent(eventName, parameters);
    }

    public void OpenReview()
    {
        Logger.Log("[SDK]请求打开应用内评价！");
        StartCoroutine(Review());
    }

    /// <summary>Requests a review flow and launches it; the outcome goes to the console only.</summary>
    private static IEnumerator Review()
    {
        var service = HostBridge.Review;
        if (service is null)
        {
            Debug.LogError("请求打开应用内评价发生错误:no review service");
            yield break;
        }
        var request = service.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != 0)
        {
            Debug.LogError("请求打开应用内评价发生错误:" + request.Error);
            yield break;
        }
        var launch = service.LaunchReviewFlow(request.Info);
        yield return new WaitUntil(() => launch.IsDone);
        if (launch.Error != 0) Debug.LogError("打开应用内评价返回错误:" + launch.Error);
        else Debug.Log("open review over !");
    }

    public void ExitGame() => Application.Quit();

    public void ExitGameImmediate() => Application.Quit();

    public string CallFunction(string methodName, bool needReturn) => Deprecated(methodName);

    public string CallFunction(string methodName, bool needReturn, string mJson) => Deprecated(methodName);

    private static string Deprecated(string methodName)
    {
        Logger.LogFormat("该方法已弃用，不可调用：{0}", methodName);
        return "";
    }

    /// <summary>
    /// The host's callback message: a JSON object with "code" (an integer or its text, 0 when missing) and "content"
    /// (text, empty when missing). A message that is not such an object is an error line and is dropped.
    /// </summary>
    public void OnSDKCallback(string json)
    {
        var message = ParseObject(json, out string? error);
        if (error is not null)
        {
            Logger.LogError($"SDK回调消息无法解析（{json?.Length ?? 0} 字符）：{error}");
            return;
        }
        // Read as the shell's tolerant lookups read host messages: an integer, or text holding one; anything else is 0.
        int code = int.TryParse(Member(message, "code"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        SDKChannel.OnSDKCallback(code, Member(message, "content"));
    }

    /// <summary>Text that is not a JSON object counts as the empty object.</summary>
    private static JsonObject ParseObject(string? json) => ParseObject(json, out _);

    private static JsonObject ParseObject(string? json, out string? error)
    {
        error = null;
        try
        {
            if (JsonNode.Parse(json ?? "") is JsonObject o) return o;
            error = "not a JSON object";
        }
        catch (JsonException e)
        {
            error = e.Message;
        }
        return new JsonObject();
    }

    /// <summary>A member as text: a string's value, any other value's JSON text, empty text when missing or null.</summary>
    private static string Member(JsonObject o, string name) => o[name] switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s,
        var other => other.ToJsonString(),
    };

    static SDKChannelNormalAndroid() => ShellState.Register(Reset);

    /// <summary>Forgets the cached activity, as a new process starts.</summary>
    private static void Reset() => jo = null;

    protected override void OnDestroy()
    {
        if (_tokenSource is not null) _tokenSource.TokenReceived -= OnTokenReceived;
    }
}
