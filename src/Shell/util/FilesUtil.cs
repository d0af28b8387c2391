using System.Security.Cryptography;

/// <summary>How a path was found by <see cref="FilesUtil.SearchPath"/>.</summary>
public enum PathSearchResult
{
    ExactMatch = 0,
    DirNameFuzzy = 1,
    FileNameFuzzy = 2,
    DirAndFileNameFuzzy = 3,
    NoMatch = 4,
}

/// <summary>File operations of the archive tools: case-aware path search, MD5 of files, unzip, copy, move, delete.</summary>
public static class FilesUtil
{
    /// <summary>
    /// Finds <paramref name="path"/> on a case-sensitive file system, letting folder and file names differ in letter
    /// case; <paramref name="found"/> is the path as it exists.
    /// </summary>
    public static PathSearchResult SearchPath(string path, out string found)
    {
        found = "";
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        bool dirFuzzy = false, fileFuzzy = false;
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1;
            string exact = Path.Combine(current, parts[i]);
            if (last ? File.Exists(exact) || Directory.Exists(exact) : Directory.Exists(exact))
            {
                current = exact;
                continue;
            }
            if (!Directory.Exists(current)) return PathSearchResult.NoMatch;
            var candidates = last ? Directory.GetFileSystemEntries(current) : Directory.GetDirectories(current);
            string? match = candidates.FirstOrDefault(c => string.Equals(Path.GetFileName(c), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match is null) return PathSearchResult.NoMatch;
            if (last) fileFuzzy = true;
            else dirFuzzy = true;
            current = match;
        }
        found = current;
        return (dirFuzzy, fileFuzzy) switch
        {
            (false, false) => PathSearchResult.ExactMatch,
            (true, false) => PathSearchResult.DirNameFuzzy,
            (false, true) => PathSearchResult.FileNameFuzzy,
            _ => PathSearchResult.DirAndFileNameFuzzy,
        };
    }

    /// <summary>The MD5 of a file as lower-case hexadecimal.</summary>
    public static string GetFileMd5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static void UnZip(string zipPath, string targetDir) => ZipHelper.UnZip(zipPath, targetDir);

    public static void CopyFile(string source, string target, bool overwrite = true)
    {
        CreateParentFolder(target);
        File.Copy(source, target, overwrite);
    }

    public static void MoveFile(string source, string target, bool overwrite = true)
    {
        CreateParentFolder(target);
        File.Move(source, target, overwrite);
    }

    public static void DeleteFile(string path) => FileHelper.DeleteFile(path);

    public static void CopyFolder(string source, string target) => FileHelper.CopyDirectory(source, target, null, null);

    public static void MoveFolder(string source, string target)
    {
        CreateParentFolder(target);
        Directory.Move(source, target);
    }

    public static void DeleteFolder(string path) => FileHelper.DeleteDirectory(path, true);

    /// <summary>Creates the folders above <paramref name="path"/> that are missing.</summary>
    public static void CreateParentFolder(string path)
    {
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
    }
}
