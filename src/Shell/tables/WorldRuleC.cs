/// <summary>The six timing rules of HTTP posts, requests and downloads (seconds and counts); 0 until read.</summary>
public sealed class WorldRuleC
{
    public static int Protobuf_Timeout_Time;
    public static int Protobuf_Timeout_Retry;
    public static int Http_Timeout_Time;
    public static int Http_Timeout_Retry;
    public static int Download_Timeout_Time;
    public static int Download_Timeout_Retry;

    /// <summary>Reads the one-row rule table; missing or empty leaves every value 0, a damaged row is reported.</summary>
    public static void InitializeRule()
    {
        string? row = null;
        try
        {
            row = ConfigTable.ReadSingleRow(nameof(WorldRuleC));
            if (row is not null) AutoParse(ConfigTable.Fields(row));
        }
        catch (Exception e)
        {
            // A row cut short or a field that is no number: the values read so far stay, the rest keep theirs.
            ConfigTable.ReportRowError(nameof(WorldRuleC), e.Message, row ?? "");
        }
    }

    public static void Init() { }

    public static void AutoParse(string[] source)
    {
        Protobuf_Timeout_Time = TableToType.ToInt(source[0]);
        Protobuf_Timeout_Retry = TableToType.ToInt(source[1]);
        Http_Timeout_Time = TableToType.ToInt(source[2]);
        Http_Timeout_Retry = TableToType.ToInt(source[3]);
        Download_Timeout_Time = TableToType.ToInt(source[4]);
        Download_Timeout_Retry = TableToType.ToInt(source[5]);
    }
}
