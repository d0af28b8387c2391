using Engine;
using LuaRuntime;

namespace Qx.SDK;

/// <summary>
/// The scripts' social login and analytics. It starts the SDK before its first frame and lives on a persistent object
/// of the start-up scene. Login results are logged by their kind only: no token and no raw result is written out.
/// </summary>
public sealed class MyFaceBook : GameBehaviour
{
    private static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    public static MyFaceBook? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (HostBridge.Social is not { } sdk)
        {
            Debug.LogWarning("FaceBook SDK: not in this build");
            return;
        }
        sdk.Init(() => InitComplete(sdk), visible => Debug.Log("FaceBook 游戏可见：" + (visible ? "true" : "false")));
    }

    private static void InitComplete(ISocialSdk sdk)
    {
        if (sdk.IsInitialized) sdk.ActivateApp();
        Debug.Log("FaceBook 初始化：" + (sdk.IsInitialized ? "成功" : "失败"));
    }

    public void Login()
    {
        Logger.Log("FaceBook 开始登录");
        Sdk?.LogInWithReadPermissions(ReadPermissions, LoginResult);
    }

    private static void LoginResult(SocialLoginResult result) => Logger.Log(result.Outcome switch
    {
        SocialLoginOutcome.NoResponse => "FaceBook 登录无响应",
        SocialLoginOutcome.Error => "FaceBook 登录错误：" + result.Error,
        SocialLoginOutcome.Cancelled => "FaceBook 登录取消",
        SocialLoginOutcome.Empty => "FaceBook 登录返回为空",
        _ => "FaceBook 登录成功",
    });

    public void Logout() => Sdk?.LogOut();

    /// <summary>Logs an app event with the value to sum and the table's entries.</summary>
    public void TrackEvent(string eventName, float valueToSum, LuaTable? luaTable)
    {
        var parameters = LuaTypeUtil.ToDictionary<object>(luaTable);
        Sdk?.LogAppEvent(eventName, valueToSum, parameters);
        Logger.LogFormat("FaceBook 事件：{0}, {1}", eventName, valueToSum);
    }

    private static ISocialSdk? Sdk => HostBridge.Available(HostBridge.Social, nameof(MyFaceBook));

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
