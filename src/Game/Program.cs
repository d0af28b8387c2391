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
        if (options.DataDir is not null) Application.persistentDataPath = options.DataDir;
        if (options.PackageDir is not null) Application.streamingAssetsPath = options.PackageDir;
        return options.Headless ? HeadlessRunner.Run(options.Frames) : WindowRunner.Run(options);
    }
}
