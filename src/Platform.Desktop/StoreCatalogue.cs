using System.Text.Json;
using Engine;

namespace Platform.Desktop;

/// <summary>
/// What the desktop store sells: product ids with their display prices, from "storecatalog.json" in the package
/// folder (a JSON object of id to price text). A product the catalogue does not list cannot be bought.
/// </summary>
public static class StoreCatalogue
{
    public const string FileName = "storecatalog.json";

    public static IReadOnlyDictionary<string, string> Load(string? path = null)
    {
        path ??= Path.Combine(Application.streamingAssetsPath, FileName);
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), CatalogueJson.Default.DictionaryStringString) ?? new();
        }
        catch (JsonException e)
        {
            Debug.LogError($"The store catalogue {path} is not a JSON object of product ids to prices: {e.Message}");
            return new Dictionary<string, string>();
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CatalogueJson : System.Text.Json.Serialization.JsonSerializerContext;
