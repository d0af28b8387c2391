/*
 * Checks zipping, unzipping and the file helpers of FilesUtil on real files in a temporary folder
 * that is made for each test and disposed after it. Ordinary archives are written by ZipHelper
 * itself, while those with bad names or sizes are built with System.IO.Compression, or patched
 * byte by byte, to control exactly what they declare. Refusal tests look at the disk as well as
 * the exception, because a refused archive must leave nothing behind.
 */
using System.IO.Compression;

namespace Shell.Tests.util;

public sealed class ArchiveTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string P(string rel) => Path.Combine(_dir.Path, rel);

    [Fact]
    public void A_folder_round_trips_through_an_archive()
    {
        FileHelper.WriteFile(P("src/a.txt"), "a");
        FileHelper.WriteFile(P("src/sub/b.txt"), "b");
        ZipHelper.Zip(P("src"), P("out/tree.zip"));
        // The count is of files: the folder "sub" adds nothing to the two.
        Assert.Equal(2, ZipHelper.GetEntryCount(P("out/tree.zip")));
        Uncompress.UnZipFile(P("out/tree.zip"), P("dst"));
        // The line break comes from FileHelper.WriteFile, which ends the text with one; the
        // archive does not add it.
        Assert.Equal("b\n", File.ReadAllText(P("dst/sub/b.txt")));
        Assert.Equal(FilesUtil.GetFileMd5(P("src/a.txt")), FilesUtil.GetFileMd5(P("dst/a.txt")));

        // A single file is stored under its bare name, so it unpacks directly into the target
        // folder.
        ZipHelper.Zip(P("src/a.txt"), P("one.zip"));
        FilesUtil.UnZip(P("one.zip"), P("single"));
        Assert.True(File.Exists(P("single/a.txt")));
    }

    /// <summary>
    /// The rows climb out directly, climb out after first entering a subfolder, start from the
    /// root, and use a backslash as separator.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/rooted-escape.txt")]
    [InlineData("..\\escape.txt")]
    public void Entries_that_leave_the_target_folder_are_refused_before_anything_is_written(string entryName)
    {
        using (var archive = ZipFile.Open(P("evil.zip"), ZipArchiveMode.Create))
        {
            // The harmless entry comes first on purpose: if names were checked one by one while
            // unpacking, it would already be on disk when the second is refused.
            using (var w = new StreamWriter(archive.CreateEntry("fine.txt").Open())) w.Write("ok");
            using (var w = new StreamWriter(archive.CreateEntry(entryName).Open())) w.Write("bad");
        }
        var e = Assert.ThrowsAny<IOException>(() => ZipHelper.UnZip(P("evil.zip"), P("target")));
        Assert.Contains("outside the target folder", e.Message);
        Assert.False(File.Exists(P("target/fine.txt")));
        Assert.False(File.Exists(P("escape.txt")));
        // This path lies outside the temporary folder, so Dispose does not clean it up, and a file
        // left there by anything else fails the test.
        Assert.False(File.Exists("/tmp/rooted-escape.txt"));
    }

    /// <summary>
    /// Writes one entry of zero bytes per size, named zeros0.bin, zeros1.bin and so on. Zeros
    /// compress very well, so the archive stays tiny next to the sizes it declares.
    /// </summary>
    private void WriteZerosArchive(string zip, params int[] sizes)
    {
        using var archive = ZipFile.Open(P(zip), ZipArchiveMode.Create);
        for (int i = 0; i < sizes.Length; i++)
            using (var s = archive.CreateEntry($"zeros{i}.bin", CompressionLevel.Optimal).Open()) s.Write(new byte[sizes[i]]);
    }

    [Fact]
    public void An_archive_declaring_more_than_the_limit_is_refused_before_anything_is_written()
    {
        // Each entry alone is under the limit of 1,000,000; only their sum of 1,200,000 exceeds
        // it, so the limit must apply to the whole archive.
        WriteZerosArchive("bomb.zip", 600_000, 600_000);
        var e = Assert.ThrowsAny<IOException>(() => ZipHelper.UnZip(P("bomb.zip"), P("target"), maxBytes: 1_000_000));
        Assert.Contains("would unzip to 1200000 bytes, more than the limit of 1000000", e.Message);
        Assert.False(Directory.Exists(P("target")));

        // A total equal to the limit is still allowed.
        ZipHelper.UnZip(P("bomb.zip"), P("target"), maxBytes: 1_200_000);
        Assert.Equal(600_000, new FileInfo(P("target/zeros1.bin")).Length);
    }

    [Fact]
    public void An_entry_that_holds_more_than_it_declares_stops_at_its_declared_size()
    {
        WriteZerosArchive("liar.zip", 500_000);
        var bytes = File.ReadAllBytes(P("liar.zip"));
        // The uncompressed size in the local header (offset 22) and in the directory entry (offset 24).
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), 1000);
        // These four bytes open a central directory record. The archive has one entry, so the
        // first match is the record to patch.
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), 1000);
        File.WriteAllBytes(P("liar.zip"), bytes);

        ZipHelper.UnZip(P("liar.zip"), P("target"));
        // Unpacking does not throw: it writes the declared 1000 bytes and drops the rest of the
        // 500,000.
        Assert.Equal(1000, new FileInfo(P("target/zeros0.bin")).Length);
    }

    [Fact]
    public void Case_aware_path_search()
    {
        FileHelper.WriteFile(P("Data/Config.json"), "{}");
        // The result tells which part differs from the disk in case only: the folder, the file
        // name or both. The out value is the path as spelled on disk.
        Assert.Equal(PathSearchResult.ExactMatch, FilesUtil.SearchPath(P("Data/Config.json"), out _));
        Assert.Equal(PathSearchResult.DirNameFuzzy, FilesUtil.SearchPath(P("data/Config.json"), out _));
        Assert.Equal(PathSearchResult.FileNameFuzzy, FilesUtil.SearchPath(P("Data/config.JSON"), out var found));
        Assert.Equal(P("Data/Config.json"), found);
        Assert.Equal(PathSearchResult.DirAndFileNameFuzzy, FilesUtil.SearchPath(P("DATA/config.json"), out _));
        Assert.Equal(PathSearchResult.NoMatch, FilesUtil.SearchPath(P("Data/other.json"), out _));
    }

    [Fact]
    public void Copy_move_and_delete_create_missing_folders()
    {
        FileHelper.WriteFile(P("f.txt"), "f");
        FilesUtil.CopyFile(P("f.txt"), P("x/y/f.txt"));
        FilesUtil.MoveFile(P("x/y/f.txt"), P("m/n/f.txt"));
        Assert.True(File.Exists(P("m/n/f.txt")));
        // The parent "deep" does not exist yet, and a plain Directory.Move would fail on that.
        FilesUtil.MoveFolder(P("m"), P("deep/moved"));
        Assert.True(File.Exists(P("deep/moved/n/f.txt")));
        FilesUtil.CopyFolder(P("deep"), P("copy"));
        FilesUtil.DeleteFolder(P("deep"));
        FilesUtil.DeleteFile(P("copy/moved/n/f.txt"));
        Assert.False(Directory.Exists(P("deep")));
        Assert.False(File.Exists(P("copy/moved/n/f.txt")));
    }
}
