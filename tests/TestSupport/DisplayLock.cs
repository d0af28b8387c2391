namespace TestSupport;

/// <summary>
/// The test run's display, held by one test at a time across the test processes that share it: a test that shows a
/// window or drives the real pointer takes it, so the windows of tests running in parallel never cover each other's
/// clicks. A lock file per display in the temporary folder, held open without sharing (an advisory lock the system
/// releases when the process ends).
/// </summary>
public static class DisplayLock
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>Waits until the display is free and holds it until the result is disposed.</summary>
    public static IDisposable Take()
    {
        string display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        string path = Path.Combine(Path.GetTempPath(), $"factoryshell-display{display}.lock");
        FileStream? held = null;
        Wait.Until(() => (held = TryOpen(path)) is not null, null, "the display " + display + " to be free", Patience);
        return held!;
    }

    private static FileStream? TryOpen(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }
}
