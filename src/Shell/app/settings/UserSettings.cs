using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Qx.LocalCache;

public interface IUserSettings
{
    void Flush();
}

/// <summary>
/// A persistent key–value store: one JSON object file (encrypted with the settings cipher when asked), held in
/// memory and written back only when flushed. Values are text, 32-bit integers, doubles and booleans; each reads
/// back as the type it was stored with. Every store joins a process-wide list so that one call flushes them all.
/// A file that is there but damaged (not cipher text, not whole JSON, not an object) is copied aside with the suffix
/// <see cref="DamagedSuffix"/> and logged, and the store keeps every key it could still read.
/// </summary>
public abstract class UserSettings : IUserSettings
{
    private static readonly List<IUserSettings> cacheList = new();
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>What a damaged file's copy adds to its name.</summary>
    public const string DamagedSuffix = ".damaged";

    protected Dictionary<string, object> mDictDataList = new();
    public string fileName;
    public string filePath;
    public bool isEncrypt;

    protected UserSettings(string path, string fileName, bool isEncrypt)
    {
        this.fileName = fileName;
        filePath = Path.Combine(path, fileName);
        this.isEncrypt = isEncrypt;
        AddCacheManager(this);
        Create();
    }

    /// <summary>Loads the file: a missing one leaves the store empty, a damaged one leaves what could be read of it.</summary>
    protected virtual void Create()
    {
        mDictDataList = new Dictionary<string, object>();
        string text;
        try { text = File.ReadAllText(filePath, Encoding.UTF8); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("读取设置文件失败：" + filePath + ", " + e.Message);
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        string? json;
        try { json = isEncrypt ? Util.Decode(text, Main.KEY_64, Main.IV_64) : text; }
        catch (System.Security.Cryptography.CryptographicException) { json = null; }
        if (json is null)
        {
            Salvage(Util.DecodeIntact(text, Main.KEY_64, Main.IV_64));
            KeepDamaged("无法解密");
            return;
        }
        if (!json.AsSpan().TrimStart().StartsWith("{"))
        {
            KeepDamaged("不是JSON对象");
            return;
        }
        if (Salvage(json)) ResetContent(text);
        else KeepDamaged("不是完整的JSON");
    }

    /// <summary>Takes the keys of the object text that can be read; true when all of it could.</summary>
    private bool Salvage(string json) => JsonSalvage.Read(Utf8.GetBytes(json), (at, value) =>
    {
        if (at.Count == 1 && ReadValue(value) is { } v) mDictDataList[at[0]] = v;
    });

    /// <summary>Copies the damaged file aside (its next flush replaces it) and says what was kept.</summary>
    private void KeepDamaged(string why)
    {
        string aside = filePath + DamagedSuffix;
        try { File.Copy(filePath, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "（另存失败：" + e.Message + "）";
        }
        Logger.LogError(string.Format("设置文件已损坏：{0}，原因：{1}，保留可读的键{2}个，原文件另存为{3}", filePath, why, mDictDataList.Count, aside));
    }

    /// <summary>Writes the whole content to the file; a failure is logged and the content stays in memory.</summary>
    public virtual void Flush()
    {
        try
        {
            string json = GetDataSource();
            string text = isEncrypt ? Util.Encode(json, Main.KEY_64, Main.IV_64) ?? "" : json;
            FileHelper.WriteFileAtomically(filePath, text);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>Replaces the content with the given file text (decrypted first for an encrypted store).</summary>
    public virtual void ResetContent(string? content)
    {
        mDictDataList = new Dictionary<string, object>();
        string? json = isEncrypt ? Util.Decode(content, Main.KEY_64, Main.IV_64) : content;
        if (string.IsNullOrWhiteSpace(json)) return;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            object? value = ReadValue(member.Value);
            if (value is not null) mDictDataList[member.Name] = value;
        }
    }

    private static object? ReadValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => IsIntegerText(e.GetRawText()) && e.TryGetInt32(out int i) ? (object)i : e.GetDouble(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.Clone(),
    };

    private static bool IsIntegerText(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    protected virtual T GetValue<T>(string key, T defaultValue)
    {
        if (string.IsNullOrEmpty(key))
        {
            Logger.LogError("UserSettings获取数据，key为空  key：" + key);
            return defaultValue;
        }
        return mDictDataList.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    public string GetString(string key, string defaultValue) => GetValue(key, defaultValue);
    public int GetInt(string key, int defaultValue) => GetValue(key, defaultValue);
    public double GetDouble(string key, double defaultValue) => GetValue(key, defaultValue);
    public bool GetBool(string key, bool defaultValue) => GetValue(key, defaultValue);

    public virtual bool ContainsKey(string key) => mDictDataList.ContainsKey(key);

    /// <summary>The content as JSON text; whole doubles keep a decimal point so they read back as doubles.</summary>
    public virtual string GetDataSource()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = DataSynHelper.WriterOptions.Encoder }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in mDictDataList)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case string s: w.WriteStringValue(s); break;
                    case int i: w.WriteNumberValue(i); break;
                    case double d: w.WriteRawValue(DoubleText(d)); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case JsonElement e: e.WriteTo(w); break;
                }
            }
            w.WriteEndObject();
        }
        return Utf8.GetString(stream.ToArray());
    }

    private static string DoubleText(double d)
    {
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        return double.IsFinite(d) && IsIntegerText(text) ? text + ".0" : text;
    }

    public virtual string[] GetAllKey() => mDictDataList.Keys.ToArray();

    public virtual void DeleteKey(string key) => mDictDataList.Remove(key);

    public virtual void DeleteAllKey() => mDictDataList.Clear();

    public string GetFileName() => fileName;

    public string GetFilePath() => filePath;

    protected void SetValue(string key, object value) => mDictDataList[key] = value;

    public static void AddCacheManager(IUserSettings cache) => cacheList.Add(cache);

    /// <summary>Flushes every store ever created, in creation order.</summary>
    public static void FlushAll()
    {
        Logger.Log("保存所有设置数据!!!");
        foreach (var store in cacheList.ToArray()) store.Flush();
    }
}
