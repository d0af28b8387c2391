using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads what can be read of a damaged JSON document: every complete value that is not an object or an array, with
/// the property names that lead to it, in document order, up to the first place where the document is broken. The
/// stores of settings use it to keep every key a damaged file still holds.
/// </summary>
public static class JsonSalvage
{
    /// <summary>Calls <paramref name="onValue"/> for each value read with its path (the root has no name, an array
    /// item has the empty name); returns whether the whole document was well-formed.</summary>
    public static bool Read(ReadOnlySpan<byte> json, Action<IReadOnlyList<string>, JsonElement> onValue)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var path = new List<string>();
        var containers = new Stack<bool>();
        string? name = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = reader.GetString();
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        // A container inside the root is entered under its name; array items carry none.
                        bool named = containers.Count > 0;
                        if (named) path.Add(name ?? "");
                        containers.Push(named);
                        name = null;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        if (containers.Pop()) path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        using (var value = JsonDocument.ParseValue(ref reader))
                        {
                            path.Add(name ?? "");
                            onValue(path, value.RootElement.Clone());
                            path.RemoveAt(path.Count - 1);
                        }
                        name = null;
                        break;
                }
            }
            return containers.Count == 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
