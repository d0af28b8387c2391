using LuaRuntime;

namespace Qx.SDK;

/// <summary>A platform channel: account, purchases, role data, review, analytics events and ending the game.</summary>
public interface ISDKinterface
{
    int GetChannelId();
    bool IsInitialized();
    void InitializedSDK();
    void Login();
    void Logout();
    void SwitchAccount();
    void BuyProduct(string productId, string gameExt);
    void SubmitRoleData(int opportunity, string json);
    void OpenReview();
    void TrackEvent(string eventName, LuaTable? luaTable);
    void ExitGame();
    void ExitGameImmediate();
    string CallFunction(string methodName, bool needReturn);
    string CallFunction(string methodName, bool needReturn, string mJson);
}
