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
        if (!options.Headless)
        {
            Console.Error.WriteLine("This build has no window yet: start it with --headless.");
            return 2;
        }
        return HeadlessRunner.Run(options.Frames);
    }
}
