using Engine;

namespace CS;

public static partial class LuaUtil
{
    /// <summary>
    /// The path of a failure that leaves the game unusable: logs it and stores the preference "MajorException" = 1,
    /// so the next start clears the bundle cache.
    /// </summary>
    public static void MajorException(string msg)
    {
        Logger.LogError(string.Format("重大异常错误：{0}", msg));
        PlayerPrefs.SetInt("MajorException", 1);
        PlayerPrefs.Save();
    }
}
