using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: integers, numbers and texts by key, kept in one JSON file "PlayerPrefs.json" in
/// <see cref="Application.persistentDataPath"/>. The file is read on first use and written by <see cref="Save"/> and
/// when the application quits, through a temporary file renamed over the old one, so a crash never leaves half a
/// file. A key holds one kind of value; setting another kind replaces it, and reading it as another kind gives the
/// default. Each engine host (like each run of the game) starts from what the file holds. Failing to read or write
/// the file is logged and never thrown: reads then fall back to the defaults. A damaged file (broken JSON, a value of
/// the wrong kind) is copied aside as "PlayerPrefs.json.damaged" and logged, and every value it still holds is kept.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    private static readonly Lock Gate = new();
    private static readonly object NoHost = new();
    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static object? _loadedFor;
    private static string? _loadedPath;
    private static bool _dirty;

    static PlayerPrefs() => Application.quitting += Save;

    public static void SetInt(string key, int value) => Set(key, Ints, value);
    public static int GetInt(string key, int defaultValue = 0) => Get(key, Ints, defaultValue);

    public static void SetFloat(string key, float value) => Set(key, Floats, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, Floats, defaultValue);

    public static void SetString(string key, string value) => Set(key, Strings, value ?? "");
    public static string GetString(string key, string defaultValue = "") => Get(key, Strings, defaultValue);

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty |= Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Ints.Clear();
            Floats.Clear();
            Strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the preferences to their file if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _loadedPath is null) return;
            try
            {
                WriteAtomically(_loadedPath, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"PlayerPrefs: could not write '{_loadedPath}' ({e.Message})");
            }
        }
    }

    private static void Set<T>(string key, Dictionary<string, T> into, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (!ReferenceEquals(into, Ints)) Ints.Remove(key);
            if (!ReferenceEquals(into, Floats)) Floats.Remove(key);
            if (!ReferenceEquals(into, Strings)) Strings.Remove(key);
            into[key] = value;
            _dirty = true;
        }
    }

    private static T Get<T>(string key, Dictionary<string, T> from, T defaultValue)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return key is not null && from.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>
    /// Reads the file when the preferences are first used by this engine host (or the data folder changed). What the
    /// previous host had not saved is gone, as it would be after the game ended without quitting.
    /// </summary>
    private static void EnsureLoaded()
    {
        object owner = EngineHost.TryGetCurrent(out var host) ? host : NoHost;
        string path = Path.Combine(Application.persistentDataPath, FileName);
        if (ReferenceEquals(owner, _loadedFor) && path == _loadedPath) return;
        _loadedFor = owner;
        _loadedPath = path;
        _dirty = false;
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: could not read '{path}'; starting from defaults ({e.Message})");
            return;
        }
        int dropped = 0;
        bool wellFormed = JsonSalvage.Read(bytes, (at, value) =>
        {
            if (!Take(at, value)) dropped++;
        });
        if (wellFormed && dropped == 0) return;
        string aside = path + ".damaged";
        string why = wellFormed ? $"{dropped} values of the wrong kind" : "it is not whole JSON";
        try { File.Copy(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"nowhere ({e.Message})";
        }
        Debug.LogError($"PlayerPrefs: '{path}' is damaged ({why}); kept {Ints.Count + Floats.Count + Strings.Count} values, the file is copied to {aside}");
        // The next save writes what was kept, so the damage does not outlive this run.
        _dirty = true;
    }

    /// <summary>Takes one value of the file into its kind's table; false when it is not one of ours.</summary>
    private static bool Take(IReadOnlyList<string> at, JsonElement value)
    {
        if (at.Count != 2) return false;
        switch (at[0])
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                Ints[at[1]] = i;
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                Floats[at[1]] = f;
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                Strings[at[1]] = value.GetString() ?? "";
                return true;
            default:
                return false;
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes a temporary file beside the target, flushes it to the disk and renames it over the target.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
