namespace CS;

/// <summary>Tells the scripts which build symbols this build was made with.</summary>
public static class GameCenter
{
    /// <summary>The six build symbols, in the order the scripts expect.</summary>
    public static List<string> GetMacroList() => ["UNITY_ANDROID", "UNITY_MOBILE", "NORMAL_SDK", "FORMAL", "APPLOVIN_MAX", "DOT_TEST"];
}
