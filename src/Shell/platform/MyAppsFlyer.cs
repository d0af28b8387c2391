using Engine;
using LuaRuntime;

namespace Qx.SDK;

/// <summary>The scripts' attribution analytics: the device id, the customer's id and events. It lives on a persistent object of the start-up scene.</summary>
public sealed class MyAppsFlyer : GameBehaviour
{
    public static MyAppsFlyer? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public string GetAppsFlyerId() => Sdk?.GetDeviceId() ?? "";

    public void SetCustomerUserId(string userId) => Sdk?.SetCustomerUserId(userId);

    /// <summary>Sends the event with the table's entries as texts.</summary>
    public void TrackEvent(string eventName, LuaTable? luaTable)
    {
        var values = LuaTypeUtil.ToDictionary<string>(luaTable);
        Sdk?.SendEvent(eventName, values);
        Logger.Log("AppsFlyer 事件：" + eventName);
    }

    private static IAttributionSdk? Sdk => HostBridge.Available(HostBridge.Attribution, nameof(MyAppsFlyer));

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
