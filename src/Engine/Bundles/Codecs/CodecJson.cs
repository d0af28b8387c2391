/*
 * Parses, writes and scans the JSON that several codecs share. Parse and StringsOf accept trailing
 * commas and comments, so hand-edited files pass both, while Write produces indented output.
 */
using System.Text.Json;

namespace Engine;

/// <summary>JSON plumbing shared by the assets stored as JSON.</summary>
internal static class CodecJson
{
    public static JsonDocument Parse(byte[] data, BundleAssetInfo info)
    {
        try
        {
            return JsonDocument.Parse(data, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rethrown as InvalidDataException so that the message names the asset and its kind.
            throw new InvalidDataException($"the {info.Type} '{info.Name}' is not valid JSON ({e.Message})");
        }
    }

    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before ToArray, since disposing flushes its buffered output
        // into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) write(w);
        return ms.ToArray();
    }

    /// <summary>Every string value of a property of this name anywhere in the document; bad JSON raises JsonException.</summary>
    public static IEnumerable<string> StringsOf(byte[] data, string property)
    {
        var found = new List<string>();
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        bool wanted = false;
        while (reader.Read())
        {
            // The flag lasts for just the token after the name: in "texture": ["a"] the array
            // start clears it, so "a" is not collected.
            if (reader.TokenType == JsonTokenType.PropertyName) wanted = reader.ValueTextEquals(property);
            else
            {
                if (wanted && reader.TokenType == JsonTokenType.String) found.Add(reader.GetString()!);
                wanted = false;
            }
        }
        return found;
    }
}
