/*
 * Carries the process from its command line to its exit code: 2 for bad arguments or a missing
 * package, otherwise 0 for help or whatever the chosen runner returns. Main fixes the folders and
 * the clock offset first, because the later steps read them from static state. It then starts the
 * embedded server in the background and hands the main thread to the headless or the window
 * runner. The server is shut down on the way out, even if the runner throws.
 */
using Engine;

namespace Game;

public static class Program
{
    /// <summary>The runtime's record of what the last start compiled, kept in the data folder.</summary>
    public const string StartupProfile = "startup.jitprofile";

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        string dataDir = Path.GetFullPath(options.DataDir ?? GameFolders.DefaultDataDir());
        string packageDir = Path.GetFullPath(options.PackageDir ?? GameFolders.DefaultPackageDir());
        // Checked before the data folder is created, so a start without a package leaves nothing
        // behind.
        if (!File.Exists(Path.Combine(packageDir, PathRule.PacketConfig)))
        {
            Console.Error.WriteLine($"no game package in {packageDir} (build the game first: dotnet build src/Game)");
            return 2;
        }
        // The folder has to exist before it becomes the profile root, or the profile can't be
        // written there.
        Directory.CreateDirectory(dataDir);
        // The methods compiled at the last start are compiled again on other cores while this one starts.
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
        Application.persistentDataPath = dataDir;
        Application.streamingAssetsPath = packageDir;
        // Needs the persistent data path set above, from which the preferences file is located,
        // and must come before the game starts using those files.
        if (options.Fresh) GameFolders.Forget();
        CS.TimeUtil.ClockAhead = TimeSpan.FromSeconds(options.ClockAhead);

        // Declared outside the try, so it is disposed after the finally block and still exists
        // while the server shuts down.
        using var signals = new QuitSignals();
        var servers = EmbeddedServers.Start(packageDir, GameFolders.ServerTree(), dataDir, options.Server);
        try
        {
            // Reports once the start has ended, without holding up the runner. The fault is tested
            // first because Description reads the start's result and would rethrow its exception.
            servers.Started.ContinueWith(started => Console.WriteLine(started.IsFaulted
                ? $"the built-in server did not start: {started.Exception!.GetBaseException().Message}"
                : $"data: {dataDir}; package: {packageDir}; {servers.Description}"), TaskScheduler.Default);
            return options.Headless ? HeadlessRunner.Run(options.Frames, options.Step, options.Stats, options.Memory) : WindowRunner.Run(options);
        }
        finally
        {
            // Blocks because Main is synchronous. Disposal awaits a start still in progress, so
            // quitting early does not leave a server behind.
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
