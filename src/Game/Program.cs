using Engine;

namespace Game;

public static class Program
{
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
        if (!File.Exists(Path.Combine(packageDir, PathRule.PacketConfig)))
        {
            Console.Error.WriteLine($"no game package in {packageDir} (build the game first: dotnet build src/Game)");
            return 2;
        }
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Application.streamingAssetsPath = packageDir;
        if (options.Fresh) GameFolders.Forget();

        using var signals = new QuitSignals();
        var servers = EmbeddedServers.Start(packageDir, GameFolders.ServerTree(), dataDir, options.Server);
        try
        {
            Console.WriteLine($"data: {dataDir}; package: {packageDir}; {servers.Description}");
            return options.Headless ? HeadlessRunner.Run(options.Frames, options.Step) : WindowRunner.Run(options);
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
