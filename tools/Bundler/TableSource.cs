namespace Bundler;

/// <summary>
/// Turns a readable table (UTF-8, one row per line, fields separated by tabs, lines starting with "#" are comments)
/// into the table format the shell reads. The rule table holds exactly one row and no row count.
/// </summary>
public static class TableSource
{
    public const string SingleRowTable = "WorldRuleC";

    public static byte[] Build(string path)
    {
        var rows = File.ReadAllLines(path)
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();
        bool single = Path.GetFileNameWithoutExtension(path) == SingleRowTable;
        if (single && rows.Count != 1) throw new InvalidDataException($"{path}: the rule table must hold exactly one row, found {rows.Count}");
        return TableBytes.Write(rows, withCount: !single);
    }
}
