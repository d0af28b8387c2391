namespace Quince.TinyNet;

/// <summary>
/// Time-out (seconds) and further attempts of message posts. They hold the configuration table's
/// Protobuf_Timeout_Time and Protobuf_Timeout_Retry once the table is read, and 0 before, as in the table's absence.
/// </summary>
public static class HttpProtobufRules
{
    public static int Protobuf_Timeout_Time { get; set; }
    public static int Protobuf_Timeout_Retry { get; set; }
}
