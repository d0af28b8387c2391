using CS;
using Engine;
using LuaRuntime;
using Qx.LocalCache;

namespace Qx.SDK;

/// <summary>
/// The scripts' one door to the platform: account, purchases, review, analytics events and ending the game. Calls go
/// to the active channel; every asynchronous result comes back as (code, text) and reaches the one script callback
/// on the main thread in the next frame.
/// </summary>
public static class SDKChannel
{
    /// <summary>The scene object the host addresses its callback messages to.</summary>
    public const string ReceiverName = "SdkMsgRecver";

    private static ISDKinterface? _instance;
    private static Action<int, string>? _onSDKCallback;

    /// <summary>
    /// The active channel, made on first use on its own persistent object "SdkMsgRecver": the host channel when the
    /// build has a host activity, the channel without a platform SDK otherwise.
    /// </summary>
    public static ISDKinterface Instance
    {
        get
        {
            if (_instance is Component alive && alive != null) return _instance;
            var receiver = new GameObject(ReceiverName);
            EngineObject.DontDestroyOnLoad(receiver);
            _instance = HostBridge.currentActivity is not null
                ? receiver.AddComponent<SDKChannelNormalAndroid>()
                : receiver.AddComponent<SDKChannelNone>();
            SDKLog("初始化SDK平台! {0}", _instance);
            return _instance;
        }
    }

    /// <summary>Sets the script callback of every result (replacing the previous one).</summary>
    public static void SetOnSDKCallback(Action<int, string>? callback) => _onSDKCallback = callback;

    public static int GetChannelId() => Instance.GetChannelId();

    /// <summary>The name of the channel table's entry for this channel; empty text when there is none.</summary>
    public static string GetChannelName() => ChannelCfgHelper.Instance.GetCfg(GetChannelId())?.name ?? "";

    /// <summary>The platform id the servers know this build by.</summary>
    public static int GetPlatformId() => 2;

    /// <summary>The stored user setting "language" when it is not 0, else the language of the device's system language.</summary>
    public static int GetLanguage()
    {
        int stored = CSUserSettings.Instance.GetInt(nameof(ESettingType.language), 0);
        return stored != 0 ? stored : SystemLanguageCfgHelper.Instance.GetLanguage();
    }

    public static bool IsInitialized() => Instance.IsInitialized();
    public static void InitializedSDK() => Instance.InitializedSDK();
    public static void Login() => Instance.Login();
    public static void Logout() => Instance.Logout();
    public static void SwitchAccount() => Instance.SwitchAccount();
    public static void BuyProduct(string productId, string gameExt) => Instance.BuyProduct(productId, gameExt);
    public static void SubmitRoleData(int opportunity, string json) => Instance.SubmitRoleData(opportunity, json);
    public static void OpenReview() => Instance.OpenReview();
    public static void TrackEvent(string eventName, LuaTable? luaTable) => Instance.TrackEvent(eventName, luaTable);
    public static void ExitGame() => Instance.ExitGame();
    public static void ExitGameImmediate() => Instance.ExitGameImmediate();
    public static string CallFunction(string methodName, bool needReturn) => Instance.CallFunction(methodName, needReturn);
    public static string CallFunction(string methodName, bool needReturn, string mJson) => Instance.CallFunction(methodName, needReturn, mJson);

    /// <summary>Consumes a purchase through the host channel (a build without one logs an error).</summary>
    public static void ConsumeAsync(string purchaseToken) => HostChannel(nameof(ConsumeAsync))?.ConsumeAsync(purchaseToken);

    /// <summary>Asks the host channel to report the purchases not yet consumed.</summary>
    public static void QueryHistory() => HostChannel(nameof(QueryHistory))?.QueryHistory();

    private static SDKChannelNormalAndroid? HostChannel(string operation)
    {
        if (Instance is SDKChannelNormalAndroid host) return host;
        Logger.LogError("这是非SDK环境，不可调用：" + operation);
        return null;
    }

    /// <summary>
    /// A result of the platform, from any thread: logged by its code and the length of its content (which may hold
    /// purchase tokens and account ids, so it is never written out) and queued for the script callback.
    /// </summary>
    internal static void OnSDKCallback(int code, string content)
    {
        content ??= "";
        SDKLog("收到回调,type:{0}, json:{1}", code, "(" + content.Length + " 字符)");
        var callback = _onSDKCallback;
        if (callback is null)
        {
            Logger.LogError("SDK回调方法为空。。。。");
            return;
        }
        MainThreadDispatcher.Enqueue(() =>
        {
            try { callback(code, content); }
            catch (Exception e) { Debug.LogError("SDK回调LUA 异常, " + e.Message); }
        });
    }

    internal static void OnSDKCallback(ESDKCallType code) => OnSDKCallback((int)code, "");

    internal static void OnSDKCallback(ESDKCallType code, IEnumerable<KeyValuePair<string, string>> dic) =>
        OnSDKCallback((int)code, CallbackJson.Write(dic));

    /// <summary>Release-level log of "[C#.SDK] " + the text, its placeholders filled by the shell's formatter.</summary>
    internal static void SDKLog(string str, params object?[] args) => Logger.LogRelease("[C#.SDK] " + StringUtil.ToFormat(str, args));

    static SDKChannel() => ShellState.Register(Reset);

    /// <summary>Forgets the channel and the script callback, as a new process starts.</summary>
    private static void Reset()
    {
        _instance = null;
        _onSDKCallback = null;
    }
}
