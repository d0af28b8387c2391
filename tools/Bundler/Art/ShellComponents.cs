using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Bundler;

/// <summary>
/// The shell's components in generated templates: the language label ("LanguageText": fills the label on its object
/// with the text of a language key) and the upgrade parts of the machines. The build tool does not link the shell, so
/// it cannot add those components to an object; it marks the object instead and writes each component by type name
/// into the template document, as the shell reads it.
/// </summary>
public static class ShellComponents
{
    public const string LanguageText = "LanguageText";

    private static readonly ConditionalWeakTable<GameObject, List<JsonObject>> Marks = new();

    /// <summary>Marks <paramref name="go"/> to carry the shell component <paramref name="type"/> with these fields.</summary>
    public static void Add(GameObject go, string type, JsonObject fields) =>
        Marks.GetOrCreateValue(go).Add(new JsonObject { ["type"] = type, ["fields"] = fields });

    public static void AddLanguageLabel(GameObject label, string languageKey) =>
        Add(label, LanguageText, new JsonObject { ["id"] = languageKey });

    /// <summary>A field value naming a component of the written tree by its object's path from the root.</summary>
    public static JsonObject Reference(Component component)
    {
        var names = new List<string>();
        for (var t = component.transform; t != null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return new JsonObject { ["$ref"] = string.Join("/", names), ["component"] = component.GetType().FullName };
    }

    /// <summary>The template document of <paramref name="root"/>, with the shell components of every marked object.</summary>
    public static byte[] WriteTemplate(GameObject root)
    {
        var document = JsonNode.Parse(ObjectTreeWriter.WriteTemplate(root))!;
        AddMarked(root, document["roots"]![0]!);
        return Encoding.UTF8.GetBytes(document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    private static void AddMarked(GameObject go, JsonNode node)
    {
        if (Marks.TryGetValue(go, out var marks))
            foreach (var mark in marks) node["components"]!.AsArray().Add(mark.DeepClone());
        var children = node["children"]!.AsArray();
        for (int i = 0; i < go.transform.childCount; i++) AddMarked(go.transform.GetChild(i).gameObject, children[i]!);
    }
}
