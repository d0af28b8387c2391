using System.Reflection;

namespace Bench;

/// <summary>
/// Runs the benchmark areas named on the command line (all when none is named). Each area is a class implementing
/// <see cref="IBenchArea"/> in its own file; it prints its figures and the ratios against its baselines.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var areas = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchArea).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchArea)Activator.CreateInstance(t)!)
            .OrderBy(a => a.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: Bench [area ...]   areas: " + string.Join(", ", areas.Select(a => a.Name)));
            return 0;
        }
        var chosen = args.Length == 0 ? areas : areas.Where(a => args.Contains(a.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark area named {string.Join(", ", args)}; areas: {string.Join(", ", areas.Select(a => a.Name))}");
            return 2;
        }
        foreach (var area in chosen)
        {
            Console.WriteLine($"== {area.Name}");
            area.Run();
        }
        return 0;
    }
}

/// <summary>One benchmark area, run by name.</summary>
public interface IBenchArea
{
    string Name { get; }
    void Run();
}
