using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>How records (manifest and version records, settings) are written as JSON: public fields and properties, non-ASCII text kept readable.</summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>A JSON list of records; throws <see cref="InvalidDataException"/> when the text is not one.</summary>
    public static List<T> ReadList<T>(string text) where T : class
    {
        List<T>? records;
        try { records = JsonSerializer.Deserialize<List<T>>(text, Options); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        if (records is null || records.Any(r => r is null)) throw new InvalidDataException($"the text is not a list of {typeof(T).Name} records");
        return records;
    }
}
