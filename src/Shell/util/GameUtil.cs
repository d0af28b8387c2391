/// <summary>Runs an action and turns its failure into a log line and an optional error callback.</summary>
public static class GameUtil
{
    public static void SafeRun(Action? act, Action<Exception>? onError = null)
    {
        if (act is null) return;
        try { act(); }
        catch (Exception e)
        {
            Logger.LogException(e);
            onError?.Invoke(e);
        }
    }
}
