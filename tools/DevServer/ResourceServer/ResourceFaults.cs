using System.Text.Json;

namespace DevServer.ResourceServer;

/// <summary>
/// The fault files of the resource server: the fault for the served file "a/b.ab" is the JSON file "a/b.ab.json"
/// below the fault folder. A fault with a count is used up request by request; its file is removed with the last use.
/// Tests write them through <see cref="Set"/>; an operator can drop the files in by hand while the server runs. The
/// folder is made when the first fault is written, so a server that plays none leaves no folder behind.
/// </summary>
public sealed class ResourceFaults
{
    private readonly Lock gate = new();

    public ResourceFaults(string directory)
    {
        Directory = Path.GetFullPath(directory);
    }

    /// <summary>The fault folder.</summary>
    public string Directory { get; }

    /// <summary>Writes the fault for the served file at <paramref name="relativePath"/> ("/"-separated).</summary>
    public void Set(string relativePath, ResourceFault fault)
    {
        string file = FaultFile(relativePath);
        lock (gate)
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, JsonSerializer.Serialize(fault));
        }
    }

    /// <summary>Removes the fault of one served file, if it has one.</summary>
    public void Clear(string relativePath)
    {
        string file = FaultFile(relativePath);
        lock (gate)
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }

    /// <summary>The fault that applies to this request for the file, counting one use of it; null when none.</summary>
    internal ResourceFault? Take(string relativePath)
    {
        string file = FaultFile(relativePath);
        lock (gate)
        {
            if (!File.Exists(file)) return null;
            var fault = JsonSerializer.Deserialize<ResourceFault>(File.ReadAllText(file))
                ?? throw new InvalidDataException($"the fault file {file} is empty");
            if (fault.Times == 1) File.Delete(file);
            else if (fault.Times > 1)
            {
                fault.Times--;
                File.WriteAllText(file, JsonSerializer.Serialize(fault));
            }
            return fault;
        }
    }

    private string FaultFile(string relativePath)
    {
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".." || s.Contains('\\')))
            throw new ArgumentException($"'{relativePath}' is not a path inside the served tree", nameof(relativePath));
        return Path.Combine(Directory, Path.Combine(segments)) + ".json";
    }
}
