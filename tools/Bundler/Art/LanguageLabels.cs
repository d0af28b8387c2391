using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Bundler;

/// <summary>
/// The shell's language label ("LanguageText": fills the label on its object with the text of a language key) in
/// generated templates. The build tool does not link the shell, so it cannot add that component to an object; it marks
/// the label's object instead and writes the component by name into the template document, as the shell reads it.
/// </summary>
public static class LanguageLabels
{
    public const string ComponentType = "LanguageText";

    private static readonly ConditionalWeakTable<GameObject, string> Keys = new();

    public static void Mark(GameObject label, string languageKey) => Keys.AddOrUpdate(label, languageKey);

    /// <summary>The template document of <paramref name="root"/>, with a language label on every marked object.</summary>
    public static byte[] WriteTemplate(GameObject root)
    {
        var document = JsonNode.Parse(ObjectTreeWriter.WriteTemplate(root))!;
        AddLabels(root, document["roots"]![0]!);
        return Encoding.UTF8.GetBytes(document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    private static void AddLabels(GameObject go, JsonNode node)
    {
        if (Keys.TryGetValue(go, out var key))
            node["components"]!.AsArray().Add(new JsonObject { ["type"] = ComponentType, ["fields"] = new JsonObject { ["id"] = key } });
        var children = node["children"]!.AsArray();
        for (int i = 0; i < go.transform.childCount; i++) AddLabels(go.transform.GetChild(i).gameObject, children[i]!);
    }
}
