/*
 * Covers FileHelper in two ways: path functions that work on text alone, and file operations run
 * inside a temporary folder made for each test. Most tests build a small tree with WriteFile, run
 * one operation after another on it and check what is left, so the order of the calls within a
 * test matters. Several helpers differ only in whether a list names what to keep or what to skip,
 * and the expected counts show which is which.
 */
namespace Shell.Tests.util;

public sealed class FileHelperTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string P(string rel) => _dir.Path + "/" + rel;

    /// <summary>
    /// A last segment with a dot is taken for a file name and not created. That holds for "v1.2"
    /// too, so a folder with a dotted name cannot be made this way. Backslashes count as
    /// separators.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b", "a/b/c.txt")]
    [InlineData("a/b", "a/b", null)]
    [InlineData("a\\b\\c.txt", "a/b", "a/b/c.txt")]
    [InlineData("v1.2", "", "v1.2")]
    public void CreateDirectory_takes_a_folder_or_a_file_path(string given, string created, string? notCreated)
    {
        FileHelper.CreateDirectory(_dir.Path + "/" + given);
        Assert.True(Directory.Exists(P(created)));
        if (notCreated is not null) Assert.False(Directory.Exists(P(notCreated)));
    }

    /// <summary>
    /// Only the last dot starts the ending, so "c.d.ab" keeps "c.d". Without a dot GetExtend
    /// returns the whole path, and without a separator GetFolderName does the same, so neither
    /// signals "none" with an empty result.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.d.ab", "c.d", ".ab", "b", "a/b/c.d")]
    [InlineData("a\\b\\c.txt", "c", ".txt", "b", "a\\b\\c")]
    [InlineData("folder/sub", "sub", "folder/sub", "sub", "folder/sub")]
    [InlineData("name", "name", "name", "name", "name")]
    public void Taking_paths_apart(string path, string name, string extend, string folder, string noExtend)
    {
        Assert.Equal((name, extend, folder, noExtend),
            (FileHelper.GetFileName(path), FileHelper.GetExtend(path), FileHelper.GetFolderName(path), FileHelper.DeleteExtend(path)));
        // When there is no ending to replace, the new one is simply appended: "name" becomes
        // "name.x".
        Assert.Equal(noExtend + ".x", FileHelper.ReplaceExtend(path, ".x"));
    }

    [Fact]
    public void Moving_and_copying_create_the_target_folder()
    {
        FileHelper.WriteFile(P("src/one.txt"), "1");
        Assert.Equal("1\n", File.ReadAllText(P("src/one.txt")));
        // A missing source is reported as false and not thrown, even with overwriting on.
        Assert.False(FileHelper.MoveFile(P("missing.txt"), P("x/y.txt"), true));
        Assert.True(FileHelper.MoveFile(P("src/one.txt"), P("moved/deep/one.txt"), false));
        FileHelper.CopyFile(P("moved/deep/one.txt"), P("copy/one.txt"), false);
        // One character plus the line break that WriteFile adds makes two bytes.
        Assert.Equal(2, FileHelper.GetFileSize(P("copy/one.txt")));
        // A missing file reports size 0, just as an empty one would.
        Assert.Equal(0, FileHelper.GetFileSize(P("nothing")));
        Assert.Null(FileHelper.GetFileCreateTime(P("nothing")));

        FileHelper.WriteFile(P("src/two.txt"), "2");
        // Without the overwrite flag an existing target throws and the source stays in place,
        // which the next move relies on.
        Assert.ThrowsAny<IOException>(() => FileHelper.MoveFile(P("src/two.txt"), P("copy/one.txt"), false));
        Assert.True(FileHelper.MoveFile(P("src/two.txt"), P("copy/one.txt"), true));
        Assert.Equal("2\n", File.ReadAllText(P("copy/one.txt")));
    }

    [Fact]
    public void CopyDirectory_skips_folders_and_endings_and_refuses_to_copy_into_itself()
    {
        FileHelper.WriteFile(P("data/a.txt"), "a");
        FileHelper.WriteFile(P("data/b.meta"), "b");
        FileHelper.WriteFile(P("data/sub/c.txt"), "c");
        FileHelper.WriteFile(P("data/skipme/d.txt"), "d");

        // The target is two levels below the source, so the check must cover any depth. It also
        // has to come before the first folder is created, or the copy would start to contain
        // itself.
        var e = Assert.ThrowsAny<IOException>(() => FileHelper.CopyDirectory(P("data"), P("data/sub/inner"), null, null));
        Assert.Equal("父目录不能拷贝到子目录！", e.Message);
        Assert.False(Directory.Exists(P("data/sub/inner")));

        FileHelper.CopyDirectory(P("data"), P("data2"), ["skipme"], [".meta"]);
        Assert.True(File.Exists(P("data2/a.txt")));
        Assert.True(File.Exists(P("data2/sub/c.txt")));
        Assert.False(File.Exists(P("data2/b.meta")));
        Assert.False(Directory.Exists(P("data2/skipme")));

        // The suffix goes after the existing ending: c.txt becomes c.txt.bak.
        FileHelper.CopyDirectoryAndRename(P("data"), P("renamed"), null, null, ".bak");
        Assert.True(File.Exists(P("renamed/sub/c.txt.bak")));
        // Here the ending selects what to copy, so b.meta is left out without being listed.
        FileHelper.CopyDirectoryAndRename2(P("data"), P("only"), ".txt", ["skipme"], "_x");
        // The names are sorted because the file system promises no order.
        Assert.Equal(new[] { "a.txt_x", "c.txt_x" }, FileHelper.FindFiles(P("only"), "*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Finding_and_deleting()
    {
        FileHelper.WriteFile(P("t/a.txt"), "a");
        FileHelper.WriteFile(P("t/b.lua"), "b");
        FileHelper.WriteFile(P("t/x/c.txt"), "c");
        FileHelper.WriteFile(P("t/skip/d.txt"), "d");
        Assert.Equal(3, FileHelper.FindFiles(P("t"), "*.txt").Length);
        Assert.Equal(4, FileHelper.FindFiles(P("t"), ["*.txt", "*.lua"]).Length);
        // FindFiles2 skips the listed endings, leaving b.lua, while FindFiles3 keeps only those,
        // giving a.txt and c.txt. Swapping the two compiles but inverts the result.
        Assert.Equal(new[] { "b.lua" }, FileHelper.FindFiles2(P("t"), ["skip"], [".txt"]).Select(Path.GetFileName));
        Assert.Equal(2, FileHelper.FindFiles3(P("t"), ["skip"], [".txt"]).Count);
        var collected = new List<string>();
        FileHelper.CollectAssetPath(collected, P("t"), ".txt");
        // Files in subfolders are collected before the folder's own, so a.txt comes last. Slot 0
        // is left to d.txt, which means "skip" has to be visited before "x".
        Assert.Equal("c.txt", Path.GetFileName(collected[1]));
        Assert.Equal("a.txt", Path.GetFileName(collected[2]));

        FileHelper.DeleteDirectoryInExtends(P("t"), ["*.lua"]);
        Assert.False(File.Exists(P("t/b.lua")));
        // Removes the subfolders "x" and "skip" with their contents but keeps the files lying
        // directly in the folder.
        FileHelper.DeleteChildrenDirectory(P("t"), false);
        Assert.Equal(new[] { "a.txt" }, Directory.GetFileSystemEntries(P("t")).Select(Path.GetFileName));
        FileHelper.DeleteDirectory(P("t"), false);
        Assert.False(Directory.Exists(P("t")));
        // Works on text alone: everything before "Assets" is cut and backslashes become slashes,
        // so the file need not exist.
        Assert.Equal("Assets/x/y.png", FileHelper.GetAssetPath("C:\\proj\\Assets\\x\\y.png"));
    }
}
