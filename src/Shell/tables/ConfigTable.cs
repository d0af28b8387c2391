using Engine;
using Qx.Updated;

/// <summary>Reads a table asset in the table format (<see cref="TableBytes"/>): its rows, and each row's tab-separated fields.</summary>
public static class ConfigTable
{
    public const string AssetFolder = "CSharpConfig/";

    /// <summary>The rows of a table, or nothing when the asset is missing or empty.</summary>
    public static List<string>? ReadRows(string tableName) => LoadBytes(tableName) is { } bytes ? ParseRows(bytes, tableName) : null;

    /// <summary>The single row of a one-row table (no row count), or nothing when the asset is missing or empty.</summary>
    public static string? ReadSingleRow(string tableName) => LoadBytes(tableName) is { } bytes ? ParseSingleRow(bytes) : null;

    /// <summary>The rows of table bytes; a table cut short keeps the rows before the cut and logs the damage.</summary>
    public static List<string> ParseRows(byte[] bytes, string tableName = "")
    {
        var rows = new List<string>();
        if (!TableBytes.TryReadRows(bytes, rows, out int count))
            Logger.LogError($"{tableName}表解析错误：the table ends after {rows.Count} of {count} rows，行数据：");
        return rows;
    }

    public static string ParseSingleRow(byte[] bytes) => TableBytes.ReadSingleRow(bytes);

    public static string[] Fields(string row) => row.Split('\t');

    private static byte[]? LoadBytes(string tableName)
    {
        var asset = InitAssetsLoader.LoadAsset(AssetFolder + tableName, typeof(TextAsset)) as TextAsset;
        var bytes = asset?.bytes;
        return bytes is { Length: > 0 } ? bytes : null;
    }

    /// <summary>Writes rows in the table format (see <see cref="TableBytes"/>).</summary>
    public static byte[] Write(IReadOnlyList<string> rows, bool withCount = true) => TableBytes.Write(rows, withCount);

    public static void ReportRowError(string tableName, string message, string row) =>
        Logger.LogError(string.Format("{0}表解析错误：{1}，行数据：{2}", tableName, message, row));
}

/// <summary>
/// The base of every table: records in file order and by key, read on the first use of the table's singleton.
/// A bad row is reported and skipped; the other rows load.
/// </summary>
public abstract class BaseCfgHelper<T, C> : PureSingleton<T> where T : BaseCfgHelper<T, C>, new() where C : ICfg, new()
{
    protected readonly Dictionary<string, C> _dic = new();
    protected readonly List<C> _list = new();

    protected BaseCfgHelper() => LoadConfig();

    private void LoadConfig()
    {
        string tableName = typeof(C).Name;
        var rows = ConfigTable.ReadRows(tableName);
        if (rows is null) return;
        foreach (var row in rows)
        {
            try
            {
                var record = new C();
                record.AutoParse(ConfigTable.Fields(row));
                record.Init();
                _list.Add(record);
            }
            catch (Exception e)
            {
                ConfigTable.ReportRowError(tableName, e.Message, row);
            }
        }
        AnalysisConfig();
        Init();
    }

    public virtual void AnalysisConfig()
    {
        foreach (var r in _list) _dic[r.GetKey()] = r;
    }

    public virtual void Init() { }

    public virtual C? GetCfg(long key) => GetCfg(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public virtual C? GetCfg(int key) => GetCfg(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public virtual C? GetCfg(string? key) => string.IsNullOrEmpty(key) ? default : _dic.GetValueOrDefault(key);
    public virtual C GetLast() => _list[^1];
    public virtual C GetFirst() => _list[0];

    public List<C> GetAllCfg() => _list;
    public int CfgCount => _list.Count;
    public bool Contains(int key) => Contains(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public bool Contains(string? key) => !string.IsNullOrEmpty(key) && _dic.ContainsKey(key);
}
