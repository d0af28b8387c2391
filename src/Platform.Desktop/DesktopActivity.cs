using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Qx.SDK;

namespace Platform.Desktop;

/// <summary>
/// The host activity on the desktop: sign-in through a dialog with the account name, purchases through a
/// confirmation dialog with the product and its price, kept in the store file until consumed, and the vibrator.
/// Every outcome goes back to "SdkMsgRecver" as an <see cref="ESDKCallType"/> code with a JSON content.
/// </summary>
public sealed class DesktopActivity : IHostActivity
{
    private readonly DesktopHost _host;
    private readonly IReadOnlyDictionary<string, string> _catalogue;
    private int _orders;

    internal DesktopActivity(DesktopHost host, IReadOnlyDictionary<string, string> catalogue)
    {
        _host = host;
        _catalogue = catalogue;
    }

    /// <summary>The account signed in, or null.</summary>
    public string? Account { get; private set; }

    public void signIn()
    {
        if (_host.Script.Enabled) SignedIn(_host.Script.SignIn, _host.Script.AccountName);
        else _host.Window.SignIn(_host.Script.AccountName, SignedIn);
    }

    private void SignedIn(HostOutcome outcome, string accountName)
    {
        var (code, content) = outcome switch
        {
            HostOutcome.Success => (ESDKCallType.LoginSuccess, new JsonObject { ["accountId"] = AccountId(accountName), ["displayName"] = accountName }),
            HostOutcome.Failure => (ESDKCallType.LoginFailure, new JsonObject { ["error"] = "sign-in failed" }),
            _ => (ESDKCallType.LoginCanceled, new JsonObject()),
        };
        if (outcome == HostOutcome.Success) Account = accountName;
        Send(code, content.ToJsonString());
    }

    /// <summary>A stable id for an account name, as a sign-in service hands out.</summary>
    private static string AccountId(string name) =>
        "desk-" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)))[..16];

    public void signOut()
    {
        Account = null;
        Send(ESDKCallType.LogoutSuccess, "{}");
    }

    public void BuyProduct(string productId, string accountId, string profileId)
    {
        if (!_catalogue.TryGetValue(productId, out string? price))
        {
            Send(ESDKCallType.PayFailure, new JsonObject { ["productId"] = productId, ["error"] = "unknown product" }.ToJsonString());
            return;
        }
        void Chosen(HostOutcome outcome)
        {
            switch (outcome)
            {
                case HostOutcome.Success:
                    var purchase = new Purchase(productId, NewToken(), "DESK." + Interlocked.Increment(ref _orders) + "." + Environment.TickCount64,
                        accountId, profileId, price, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    _host.Store.Add(purchase);
                    Send(ESDKCallType.PaySuccess, purchase.ToJson());
                    break;
                case HostOutcome.Failure:
                    Send(ESDKCallType.PayFailure, new JsonObject { ["productId"] = productId, ["error"] = "payment declined" }.ToJsonString());
                    break;
                default:
                    Send(ESDKCallType.PayCancel, new JsonObject { ["productId"] = productId }.ToJsonString());
                    break;
            }
        }
        if (_host.Script.Enabled) Chosen(_host.Script.Purchase);
        else _host.Window.Purchase(productId, price, Chosen);
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    /// <summary>Consumes a stored purchase; the content's "result" says "consumed", "failed" or "unknown purchase".</summary>
    public void ConsumePurchase(string purchaseToken)
    {
        var content = new JsonObject { ["purchaseToken"] = purchaseToken };
        if (_host.Script.Enabled && _host.Script.Consume != HostOutcome.Success) content["result"] = "failed";
        else if (_host.Store.Consume(purchaseToken) is { } purchase)
        {
            content["productId"] = purchase.ProductId;
            content["result"] = "consumed";
        }
        else content["result"] = "unknown purchase";
        Send(ESDKCallType.ConsumeAsync, content.ToJsonString());
    }

    /// <summary>Reports each purchase not yet consumed as a successful payment, oldest first.</summary>
    public void QueryHistory()
    {
        foreach (var purchase in _host.Store.Unconsumed()) Send(ESDKCallType.PaySuccess, purchase.ToJson());
    }

    public object? getSystemService(string name) => name == HostBridge.VIBRATOR_SERVICE ? _host.Vibrator : null;

    private void Send(ESDKCallType code, string content) => _host.Answer(_host.AnswerDelay, () => DesktopHost.SendToChannel(code, content));
}
