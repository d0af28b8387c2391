/// <summary>
/// The shell's file-system operations. Paths use "/" as separator; "\" is accepted where a path is taken apart.
/// Errors of the platform file operations reach the caller.
/// </summary>
public static class FileHelper
{
    /// <summary>
    /// Creates the folder of <paramref name="folder"/>: a path whose last segment has a dot is taken as a file path
    /// and its parent folder is created instead.
    /// </summary>
    public static void CreateDirectory(string folder)
    {
        folder = folder.Replace('\\', '/');
        int dot = folder.LastIndexOf('.');
        int slash = folder.LastIndexOf('/');
        if (dot > slash) folder = slash < 0 ? "" : folder[..slash];
        if (folder.Length == 0) return;
        if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes the folder and everything in it, whatever <paramref name="recursive"/> says.</summary>
    public static void DeleteDirectory(string path, bool recursive = true)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Deletes every sub-folder of <paramref name="path"/>; files directly in it stay.</summary>
    public static void DeleteChildrenDirectory(string path, bool recursive = true)
    {
        foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, true);
    }

    public static bool MoveFile(string sourcePath, string newPath, bool overwrite)
    {
        if (!File.Exists(sourcePath)) return false;
        if (overwrite) DeleteFile(newPath);
        CreateDirectory(newPath);
        File.Move(sourcePath, newPath);
        return true;
    }

    public static void CopyFile(string sourceFileName, string destFileName, bool overwrite)
    {
        CreateDirectory(destFileName);
        File.Copy(sourceFileName, destFileName, overwrite);
    }

    public static bool IsDirectoryPath(string path) => !path.Contains('.');

    public static void CopyDirectory(string srcPath, string dstPath, string[]? skipsDir, string[]? skipsExt) =>
        CopyTree(srcPath, dstPath, skipsDir, skipsExt, "");

    public static void CopyDirectoryAndRename(string srcPath, string dstPath, string[]? skipsDir, string[]? skipsExt, string suffix) =>
        CopyTree(srcPath, dstPath, skipsDir, skipsExt, suffix);

    /// <summary>Copies only the files whose names end with <paramref name="ext"/>, each renamed with the suffix.</summary>
    public static void CopyDirectoryAndRename2(string srcPath, string dstPath, string ext, string[]? skipsDir, string suffix)
    {
        RefuseCopyIntoItself(srcPath, dstPath);
        if (!Directory.Exists(srcPath) || ContainsAny(srcPath, skipsDir)) return;
        CreateDirectory(dstPath.TrimEnd('/') + "/");
        foreach (var file in Directory.GetFiles(srcPath))
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(ext, StringComparison.Ordinal))
                File.Copy(file, (dstPath + "/" + name + suffix).Replace('\\', '/'), true);
        }
        foreach (var dir in Directory.GetDirectories(srcPath))
            CopyDirectoryAndRename2(dir, dstPath + "/" + Path.GetFileName(dir), ext, skipsDir, suffix);
    }

    private static void CopyTree(string srcPath, string dstPath, string[]? skipsDir, string[]? skipsExt, string suffix)
    {
        RefuseCopyIntoItself(srcPath, dstPath);
        if (!Directory.Exists(srcPath)) return;
        if (ContainsAny(srcPath, skipsDir))
        {
            Logger.LogFormat("skip dir {0}", srcPath);
            return;
        }
        Directory.CreateDirectory(dstPath);
        foreach (var file in Directory.GetFiles(srcPath))
        {
            string name = Path.GetFileName(file);
            if (skipsExt is not null && skipsExt.Any(e => name.EndsWith(e, StringComparison.Ordinal)))
            {
                Logger.LogFormat("skip file {0}", file);
                continue;
            }
            File.Copy(file, (dstPath + "/" + name + suffix).Replace('\\', '/'), true);
        }
        foreach (var dir in Directory.GetDirectories(srcPath))
            CopyTree(dir, dstPath + "/" + Path.GetFileName(dir), skipsDir, skipsExt, suffix);
    }

    // Compares whole path segments, so "data" may be copied to "data2" but not to "data/sub".
    private static void RefuseCopyIntoItself(string srcPath, string dstPath)
    {
        string src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(srcPath));
        string dst = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dstPath));
        if (dst == src || dst.StartsWith(src + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new IOException("父目录不能拷贝到子目录！");
    }

    private static bool ContainsAny(string text, string[]? parts) =>
        parts is not null && parts.Any(p => text.Contains(p, StringComparison.Ordinal));

    public static string[] FindFiles(string path, string extend) =>
        Directory.GetFiles(path, extend, SearchOption.AllDirectories);

    public static string[] FindFiles(string path, string[] extends) =>
        extends.SelectMany(e => FindFiles(path, e)).ToArray();

    /// <summary>All files under <paramref name="path"/> except in skipped folders and with skipped extensions.</summary>
    public static List<string> FindFiles2(string path, string[]? skipsDir, string[]? skipsExtends) =>
        GetFile(path, new List<string>(), skipsDir)
            .Where(f => skipsExtends is null || !skipsExtends.Contains(Path.GetExtension(f)))
            .ToList();

    /// <summary>Files under <paramref name="path"/> ending with one of <paramref name="extends"/>, once per match.</summary>
    public static List<string> FindFiles3(string path, string[]? skipsDir, string[] extends)
    {
        var result = new List<string>();
        foreach (var f in GetFile(path, new List<string>(), skipsDir))
            foreach (var e in extends)
                if (f.EndsWith(e, StringComparison.Ordinal)) result.Add(f);
        return result;
    }

    public static List<string> GetFile(string path, List<string> fileList, string[]? skipsDir)
    {
        if (ContainsAny(path, skipsDir)) return fileList;
        fileList.AddRange(Directory.GetFiles(path));
        foreach (var dir in Directory.GetDirectories(path)) GetFile(dir, fileList, skipsDir);
        return fileList;
    }

    public static void DeleteDirectoryInExtends(string path, string[] extends)
    {
        foreach (var e in extends)
            foreach (var f in Directory.GetFiles(path, e, SearchOption.AllDirectories)) File.Delete(f);
    }

    /// <summary>The name without extension and folders: a/b/c.d.ab gives c.d.</summary>
    public static string GetFileName(string path)
    {
        int dot = path.LastIndexOf('.');
        if (dot >= 0) path = path[..dot];
        int back = path.LastIndexOf('\\');
        if (back >= 0) path = path[(back + 1)..];
        int slash = path.LastIndexOf('/');
        if (slash >= 0) path = path[(slash + 1)..];
        return path;
    }

    /// <summary>The last folder name of a folder path, or of a file path's folder.</summary>
    public static string GetFolderName(string path)
    {
        path = path.Replace('\\', '/');
        if (path.Contains('/') && path.Contains('.')) path = path[..path.LastIndexOf('/')];
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string GetExtend(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[dot..];
    }

    public static string DeleteExtend(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    public static string ReplaceExtend(string fileName, string reExtend) => DeleteExtend(fileName) + reExtend;

    public static string GetAssetPath(string str)
    {
        int i = str.IndexOf("Assets", StringComparison.Ordinal);
        return (i < 0 ? str : str[i..]).Replace('\\', '/');
    }

    public static DateTime? GetFileCreateTime(string filename) =>
        File.Exists(filename) ? File.GetCreationTime(filename) : null;

    public static long GetFileSize(string filename) => File.Exists(filename) ? new FileInfo(filename).Length : 0;

    /// <summary>Writes <paramref name="content"/> and a line break in UTF-8, creating the folder first.</summary>
    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        File.WriteAllText(path, content + "\n", new System.Text.UTF8Encoding(false));
    }

    /// <summary>
    /// Writes <paramref name="content"/> (UTF-8, exactly as given) to a file beside <paramref name="path"/> and moves it
    /// over the file: a write cut short by a full disk or a killed process leaves the previous file whole. The folder
    /// must exist.
    /// </summary>
    public static void WriteFileAtomically(string path, string content)
    {
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(new System.Text.UTF8Encoding(false).GetBytes(content));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Appends the files with extension <paramref name="ext"/>: sub-folders first, then the folder's own.</summary>
    public static void CollectAssetPath(List<string> assetPathLst, string assetPath, string ext)
    {
        foreach (var dir in Directory.GetDirectories(assetPath)) CollectAssetPath(assetPathLst, dir, ext);
        foreach (var f in Directory.GetFiles(assetPath))
            if (Path.GetExtension(f) == ext) assetPathLst.Add(f.Replace('\\', '/'));
    }
}
