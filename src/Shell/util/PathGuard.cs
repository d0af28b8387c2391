/// <summary>Checks that a relative path taken from outside input (a server's record, a script) stays inside a folder.</summary>
public static class PathGuard
{
    /// <summary>
    /// Whether <paramref name="relative"/> names a file inside <paramref name="folder"/>: it is not empty or rooted,
    /// has no back-slashes, no empty, "." or ".." segments, and resolves below the folder.
    /// </summary>
    public static bool IsInside(string folder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0')) return false;
        if (relative.Split('/').Any(s => s is "" or "." or "..")) return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
