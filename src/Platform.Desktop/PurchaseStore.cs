using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Desktop;

/// <summary>One purchase of the desktop store, kept until it is consumed.</summary>
public sealed record Purchase(string ProductId, string PurchaseToken, string OrderId, string AccountId, string ProfileId,
    string Price, long PurchaseTime)
{
    /// <summary>The callback content the activity sends for this purchase.</summary>
    public string ToJson() => new JsonObject
    {
        ["productId"] = ProductId,
        ["purchaseToken"] = PurchaseToken,
        ["orderId"] = OrderId,
        ["accountId"] = AccountId,
        ["profileId"] = ProfileId,
        ["price"] = Price,
        ["purchaseTime"] = PurchaseTime,
    }.ToJsonString();
}

/// <summary>
/// The desktop store's record of purchases not yet consumed, in a small JSON file of the data folder, so a purchase
/// made before a restart is still reported by the purchase history after it. Written whole through a temporary file,
/// so a crash leaves the old record or the new one. A damaged file (not such a list, or a purchase without its product
/// id or token) is set aside (".bad") with an error line.
/// </summary>
public sealed class PurchaseStore
{
    public const string FileName = "desktop_store.json";

    private readonly string _path;
    private readonly List<Purchase> _purchases;
    private readonly Lock _gate = new();

    internal PurchaseStore(string path)
    {
        _path = path;
        _purchases = Read(path);
    }

    public IReadOnlyList<Purchase> Unconsumed()
    {
        lock (_gate) return _purchases.ToList();
    }

    public void Add(Purchase purchase)
    {
        lock (_gate)
        {
            _purchases.Add(purchase);
            Write();
        }
    }

    /// <summary>Removes the purchase with this token; null when there is none.</summary>
    public Purchase? Consume(string token)
    {
        lock (_gate)
        {
            var purchase = _purchases.FirstOrDefault(p => p.PurchaseToken == token);
            if (purchase is null) return null;
            _purchases.Remove(purchase);
            Write();
            return purchase;
        }
    }

    private void Write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string temp = _path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_purchases, StoreJson.Default.ListPurchase));
        File.Move(temp, _path, true);
    }

    private static List<Purchase> Read(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            var purchases = JsonSerializer.Deserialize(File.ReadAllText(path), StoreJson.Default.ListPurchase) ?? new();
            if (purchases.Any(p => p is null || p.ProductId is null || p.PurchaseToken is null))
                throw new JsonException("a purchase without its product id or token");
            return purchases;
        }
        catch (JsonException e)
        {
            File.Move(path, path + ".bad", true);
            Debug.LogError($"The desktop store's record {path} is damaged and was set aside as {path}.bad: {e.Message}");
            return new();
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(List<Purchase>))]
internal sealed partial class StoreJson : System.Text.Json.Serialization.JsonSerializerContext;
