namespace Qx.SDK;

/// <summary>The attribution-analytics SDK: a device id, the customer's id, events and the uninstall-tracking token.</summary>
public interface IAttributionSdk
{
    string GetDeviceId();
    void SetCustomerUserId(string userId);
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
    void UpdateServerUninstallToken(string token);
}
