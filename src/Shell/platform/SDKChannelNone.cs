/*
 * Stands in for the platform channel when there is no host activity: SDKChannel puts it on the
 * receiver object and forwards the scripts' calls here. Exiting quits the application, while the
 * other platform operations throw or, for calls by name, log and return empty text.
 */
using Engine;
using LuaRuntime;

namespace Qx.SDK;

/// <summary>The channel of a build without a platform SDK: the platform's operations fail as not implemented.</summary>
public sealed class SDKChannelNone : GameBehaviour, ISDKinterface
{
    public int GetChannelId() => 100;
    /// <summary>
    /// True from the start, so a caller that tests this first has no reason to reach
    /// InitializedSDK, which throws.
    /// </summary>
    public bool IsInitialized() => true;
    public void InitializedSDK() => throw NotHere();
    public void Login() => throw NotHere();
    public void Logout() => throw NotHere();
    public void SwitchAccount() => throw NotHere();
    public void BuyProduct(string productId, string gameExt) => throw NotHere();
    public void SubmitRoleData(int opportunity, string json) => throw NotHere();
    public void OpenReview() => throw NotHere();
    public void TrackEvent(string eventName, LuaTable? luaTable) => throw NotHere();
    public void ExitGame() => Application.Quit();
    public void ExitGameImmediate() => Application.Quit();
    public string CallFunction(string methodName, bool needReturn) => NotAvailable(methodName);
    public string CallFunction(string methodName, bool needReturn, string mJson) => NotAvailable(methodName);

    /// <summary>
    /// Builds the exception without throwing it; the throw at each call site lets void methods stay
    /// single expressions.
    /// </summary>
    private static NotImplementedException NotHere() => new("this build has no platform SDK");

    private static string NotAvailable(string methodName)
    {
        Logger.LogFormat("这是非SDK环境，不可调用：{0}", methodName);
        return "";
    }
}
