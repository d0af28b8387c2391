/*
 * Checks how network resource records decide what to download, when changes to them reach the disk
 * and which bundle names are accepted on reading. The manager is a singleton, so tests that use it
 * refill it with their own records first. Time passes only by stepping the host, and the record
 * file is also exercised directly, without the manager.
 */
using Quince.TinyNet;
using Qx.Updated;

namespace Shell.Tests.Loader;

public sealed class NetworkResManagerTests : IDisposable
{
    private readonly TestHost _host = new();

    public NetworkResManagerTests() => Logger.logLevel = Logger.LogerLevel.ERROR;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In these tests a record needs a download when its local version differs from the server's
    /// "1.0.1", so an empty version and "1.0.0" both qualify.
    /// </summary>
    private static NetworkResLocalVersionData Record(string name, string localVer, string serverVer = "1.0.1") =>
        new() { abName = "prefabs/networkres/" + name + ".ab", localVer = localVer, serverVer = serverVer, size = 10 };

    /// <summary>
    /// Names must be unique, since ToDictionary throws on a duplicate key.
    /// </summary>
    private static NetworkResAssetBundleMgr Manager(params NetworkResLocalVersionData[] records)
    {
        var manager = NetworkResAssetBundleMgr.Instance;
        manager.InitializeSourceData(records.ToDictionary(r => r.abName));
        return manager;
    }

    /// <summary>
    /// Of the four records, level1/b is up to date and so never listed. "level1" does not match
    /// level10/d, and "evel1" matches nothing because it starts inside a segment. Case, a leading
    /// NetworkRes folder and the .ab ending make no difference, and an empty path takes every
    /// record that is due.
    /// </summary>
    [Theory]
    [InlineData("level1", "level1/a level1/deep/c")]
    [InlineData("Level1/A", "level1/a")]
    [InlineData("NetworkRes/Level10", "level10/d")]
    [InlineData("evel1", "")]
    [InlineData("level1/a.ab", "level1/a")]
    [InlineData("", "level1/a level1/deep/c level10/d")]
    public void A_group_takes_the_records_that_hold_its_path_as_whole_segments_and_need_a_download(string pathName, string expected)
    {
        var manager = Manager(Record("level1/a", ""), Record("level1/b", "1.0.1"), Record("level1/deep/c", "1.0.0"), Record("level10/d", ""));
        var names = manager.GetNetworkResUpdateList(pathName).Select(i => i.filePath["prefabs/networkres/".Length..^".ab".Length]);
        Assert.Equal(expected, string.Join(" ", names));
    }

    [Fact]
    public void Asking_notes_the_use_time_and_the_changes_of_a_minute_reach_the_file_in_one_write()
    {
        var a = Record("a", "1.0.1");
        var manager = Manager(a, Record("b", ""));
        manager.FullToLocal();
        string path = NetworkResRecordFile.LocalPath;
        Assert.True(File.Exists(path));
        // Removes the first write, so that a file found later can only come from the delayed one.
        File.Delete(path);

        HeartBeat.SetServerTime(1_800_000_000_000);
        Assert.False(manager.IsNeedDownload(a.abName));
        // The server time is set in milliseconds, but the use time is stored in seconds.
        Assert.Equal(1_800_000_000L, a.useTime);
        Assert.True(manager.isVerChange);
        _host.Step(30 * 60, 1f / 60f);
        manager.DownloadSuccess("prefabs/networkres/b.ab");
        // This reaches 59 seconds, still without a file; the next two seconds cross the minute.
        // The change made at 30 seconds does not restart the wait, or the write would come only at
        // 90.
        _host.Step(29 * 60, 1f / 60f);
        Assert.False(File.Exists(path));
        _host.Step(2 * 60, 1f / 60f);

        var written = DataSynHelper.ToObject<List<NetworkResLocalVersionData>>(File.ReadAllText(path))!;
        Assert.Equal(1_800_000_000L, written.Single(r => r.abName == a.abName).useTime);
        Assert.Equal("1.0.1", written.Single(r => r.abName == "prefabs/networkres/b.ab").localVer);
        Assert.False(manager.isVerChange);
    }

    [Fact]
    public void The_local_record_is_written_whole_or_not_at_all_and_an_unreadable_one_reads_as_empty()
    {
        // A missing file reads as null, whereas a damaged one further down reads as an empty list.
        Assert.Null(NetworkResRecordFile.ReadLocal());
        Assert.True(NetworkResRecordFile.WriteLocal([Record("a", "1.0.1")]));
        string path = NetworkResRecordFile.LocalPath;
        // A write that cannot finish leaves the record as it was.
        Directory.CreateDirectory(path + ".tmp");
        // The directory occupies the temporary file's name, so the write fails before it touches
        // the real record, and it returns false instead of throwing.
        Assert.False(NetworkResRecordFile.WriteLocal([Record("a", ""), Record("b", "")]));
        Assert.Equal("1.0.1", NetworkResRecordFile.ReadLocal()!.Single().localVer);
        Assert.Contains(_host.Lines(), l => l.Contains("写入网络资源版本记录失败"));

        File.WriteAllText(path, """[{"abName":"prefabs/networkres/a.ab","localVer":"1.0""");
        Assert.Empty(NetworkResRecordFile.ReadLocal()!);
        // In the local file, entries with a bad name are dropped one by one and the good one is
        // kept.
        File.WriteAllText(path, """[{"abName":"prefabs/networkres/a.ab"},{"abName":"prefabs/networkres/../../x.ab"},{"abName":"luaoutfile.ab"}]""");
        Assert.Equal(new[] { "prefabs/networkres/a.ab" }, NetworkResRecordFile.ReadLocal()!.Select(r => r.abName));
        Assert.Contains(_host.Lines(), l => l.Contains("本地网络资源版本记录无法解析，按空记录处理"));
    }

    /// <summary>
    /// Server text is treated more strictly than the local file: a single bad name, a null entry or
    /// an object in place of a list rejects the whole text with an exception.
    /// </summary>
    [Theory]
    [InlineData("""[{"abName":"prefabs/networkres/../../../escaped.ab","abVer":"1.0.1"}]""")]
    [InlineData("""[{"abName":"luaoutfile.ab","abVer":"1.0.1"}]""")]
    [InlineData("""[{"abName":"/etc/passwd"}]""")]
    [InlineData("""{"abName":"prefabs/networkres/a.ab"}""")]
    [InlineData("""[null]""")]
    public void A_server_record_with_a_name_outside_the_network_bundles_or_of_the_wrong_form_is_refused(string text) =>
        Assert.Throws<InvalidDataException>(() => NetworkResRecordFile.ParseServer(text));
}
