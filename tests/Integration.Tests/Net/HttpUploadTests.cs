/*
 * Runs HttpUpload against a development server and compares what the client reports with what the
 * server stored. The client's two callbacks fill the progress and outcomes lists, and the tests
 * step frames until an entry appears there. Source files and received files lie in separate
 * subfolders of one temporary folder, which is why that folder is deleted last, after the upload,
 * the harness and the server are gone.
 */
using System.Net;
using System.Text.Json;
using DevServer;
using DevServer.GameServer;
using Engine;
using Quince.TinyNet;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>Uploads of files below the cache folder to the development server's upload endpoint.</summary>
public sealed class HttpUploadTests : IAsyncLifetime
{
    private const float FrameTime = 0.016f;
    private readonly EngineHarness harness = new();
    private readonly TempFolder temp = new("upload-test");
    private readonly List<float> progress = new();
    private readonly List<(string Url, string Text, EHttpCode Code)> outcomes = new();
    private DevServerHost server = null!;
    private HttpUpload upload = null!;

    public async Task InitializeAsync()
    {
        Application.persistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(PathRule.AppCachePath);
        server = await DevServerHost.StartAsync(new DevServerOptions { UploadDirectory = Path.Combine(root, "received") });
        // The progress callback's first argument is dropped; outcomes keep all three values,
        // because the meaning of the first one depends on the result.
        upload = new HttpUpload((u, f) => progress.Add(f), (url, text, code) => outcomes.Add((url, text, code)));
    }

    public async Task DisposeAsync()
    {
        upload.Dispose();
        harness.Dispose();
        await server.DisposeAsync();
        temp.Dispose();
    }

    private string root => temp.Path;

    /// <summary>
    /// Fills the file with a repeating pattern and returns the bytes for comparison. Byte i is i *
    /// 7 cut to eight bits: i = 37 gives 259, stored as 3. Missing parent folders such as "shots"
    /// are created first.
    /// </summary>
    private byte[] WriteCacheFile(string relative, int length)
    {
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        string path = Path.Combine(PathRule.AppCachePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private Task RunUntil(Func<bool> done, string what) => harness.StepUntilAsync(done, what, FrameTime, Patience);

    private Task RunFor(int milliseconds) => harness.StepForAsync(TimeSpan.FromMilliseconds(milliseconds), FrameTime);

    [Fact]
    public async Task File_of_two_chunks_and_100_bytes_arrives_whole_with_progress_before_and_after_each_chunk()
    {
        byte[] bytes = WriteCacheFile("shots/day1.png", 2 * 4096 + 100);
        string url = server.UploadUrl.ToString();

        upload.StartUpload(url, "shots/day1.png", "day1.png");
        await RunUntil(() => outcomes.Count > 0, "the outcome");

        var (reportedUrl, text, code) = Assert.Single(outcomes);
        Assert.Equal(EHttpCode.Success, code);
        // A success is reported under the upload address joined with the remote name, not under
        // the local path.
        Assert.Equal(Path.Combine(url, "day1.png"), reportedUrl);
        Assert.Equal(bytes.Length, JsonDocument.Parse(text).RootElement.GetProperty("size").GetInt64());
        var stored = Assert.Single(server.Uploads.Received);
        Assert.Equal(bytes, File.ReadAllBytes(stored.StoredPath));

        long total = upload.totalLength;
        // Progress is measured against the content length of the whole request, as the server saw
        // it, and not against the file's length.
        Assert.Equal(total, stored.RequestContentLength);
        // One value before the first chunk, then the running sum after each: 4096, 8192, and 8192
        // + 100 = 8292.
        Assert.Equal(new[] { 0f, 4096f / total, 8192f / total, 8292f / total }, progress);
        Assert.Equal(8292, upload.uploadLength);
    }

    [Fact]
    public async Task Missing_local_file_is_a_failure()
    {
        // No file is written first. The failure must come through the outcome callback, with the
        // file's name in its text.
        upload.StartUpload(server.UploadUrl.ToString(), "absent.png", "absent.png");
        await RunUntil(() => outcomes.Count > 0, "the outcome");

        var (_, text, code) = Assert.Single(outcomes);
        Assert.Equal(EHttpCode.Failure, code);
        Assert.Contains("absent.png", text);
    }

    [Fact]
    public async Task Refused_server_and_rejected_request_are_failures()
    {
        WriteCacheFile("a.bin", 10);
        using var refusing = new RefusingPort(IPAddress.Loopback);

        upload.StartUpload($"http://127.0.0.1:{refusing.EndPoint.Port}/upload", "a.bin", "a.bin");
        await RunUntil(() => outcomes.Count > 0, "the refused outcome");
        // The same instance is used again once its first outcome is in. The local file exists, so
        // it is the remote name leading out of the upload folder that the server answers with 400.
        upload.StartUpload(server.UploadUrl.ToString(), "a.bin", "../a.bin");
        await RunUntil(() => outcomes.Count > 1, "the rejected outcome");

        Assert.All(outcomes, o => Assert.Equal(EHttpCode.Failure, o.Code));
        Assert.Contains("400", outcomes[1].Text);
        Assert.Empty(server.Uploads.Received);
    }

    [Fact]
    public async Task Stop_reports_cancel_with_the_local_path_and_nothing_else()
    {
        WriteCacheFile("slow.bin", 50_000);
        // The delay keeps the server's answer back, so the upload is still open when it is
        // stopped.
        server.Uploads.Delay = TimeSpan.FromSeconds(1);

        upload.StartUpload(server.UploadUrl.ToString(), "slow.bin", "slow.bin");
        await RunUntil(() => progress.Count > 0, "the first progress");
        upload.StopUpload();
        // 1500 ms outlasts the server's 1-second delay, so a late success or failure would appear
        // as a second outcome.
        await RunFor(1500);

        // On cancel the first value is the full local path instead of the address, and the text is
        // empty.
        Assert.Equal((Path.Combine(PathRule.AppCachePath, "slow.bin"), "", EHttpCode.Cancel), Assert.Single(outcomes));
    }
}
