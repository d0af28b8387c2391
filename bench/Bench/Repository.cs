namespace Bench;

/// <summary>Where the bench finds the repository it was built from.</summary>
public static class Repository
{
    /// <summary>The folder holding FactoryShell.slnx, above the bench's own output folder.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FactoryShell.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (FactoryShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }
}
