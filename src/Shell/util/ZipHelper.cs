using System.IO.Compression;

/// <summary>Zip archives: create from a file or a folder tree, unzip, count entries.</summary>
public static class ZipHelper
{
    /// <summary>Zips one file, or a whole folder tree with paths relative to the folder.</summary>
    public static void Zip(string source, string zipPath)
    {
        FileHelper.CreateDirectory(zipPath);
        if (File.Exists(zipPath)) File.Delete(zipPath);
        if (Directory.Exists(source))
        {
            ZipFile.CreateFromDirectory(source, zipPath, CompressionLevel.Optimal, includeBaseDirectory: false);
            return;
        }
        using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        archive.CreateEntryFromFile(source, Path.GetFileName(source), CompressionLevel.Optimal);
    }

    /// <summary>The most bytes <see cref="UnZip"/> writes unless told otherwise.</summary>
    public const long DefaultMaxUnzippedBytes = 1024L * 1024 * 1024;

    /// <summary>
    /// Extracts every entry below <paramref name="targetDir"/>, overwriting. An entry whose name is rooted or climbs
    /// out of the folder with "..", or an archive whose entries declare more than <paramref name="maxBytes"/> in all,
    /// is refused before anything is written. The zip reader never inflates an entry past the size it declares, so the
    /// declared sizes bound what is written.
    /// </summary>
    public static void UnZip(string zipPath, string targetDir, long maxBytes = DefaultMaxUnzippedBytes)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetDir)) + Path.DirectorySeparatorChar;
        using var archive = ZipFile.OpenRead(zipPath);
        var targets = archive.Entries.Select(e => (Entry: e, Path: SafeTarget(root, e.FullName))).ToList();
        long declared = targets.Sum(t => t.Entry.Length);
        if (declared > maxBytes)
            throw new IOException($"the archive '{zipPath}' would unzip to {declared} bytes, more than the limit of {maxBytes}");
        Directory.CreateDirectory(root);
        foreach (var (entry, path) in targets)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            entry.ExtractToFile(path, overwrite: true);
        }
    }

    private static string SafeTarget(string root, string entryName)
    {
        string name = entryName.Replace('\\', '/');
        if (Path.IsPathRooted(name) || name.Split('/').Contains(".."))
            throw new IOException($"the archive entry '{entryName}' would be written outside the target folder");
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != root)
            throw new IOException($"the archive entry '{entryName}' would be written outside the target folder");
        return full;
    }

    public static int GetEntryCount(string zipPath)
    {
        using var archive = ZipFile.OpenRead(zipPath);
        return archive.Entries.Count;
    }
}

/// <summary>Unzips an archive into a folder.</summary>
public static class Uncompress
{
    public static void UnZipFile(string zipPath, string targetDir) => ZipHelper.UnZip(zipPath, targetDir);
}
