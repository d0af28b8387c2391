namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: DevServer --help");
        return args.Length == 0 || args.Contains("--help") ? 0 : 2;
    }
}
