/// <summary>The six timing rules of HTTP posts, requests and downloads (seconds and counts); 0 until read.</summary>
public sealed class WorldRuleC
{
    public static int Protobuf_Timeout_Time;
    public static int Protobuf_Timeout_Retry;
    public static int Http_Timeout_Time;
    public static int Http_Timeout_Retry;
    public static int Download_Timeout_Time;
    public static int Download_Timeout_Retry;
}
