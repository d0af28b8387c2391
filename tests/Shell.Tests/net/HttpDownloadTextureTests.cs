/*
 * Runs HttpDownloadTexture against a local test server and checks the texture, the retries, the
 * final callback and the log. Constructing the object starts the download, and stepping the host's
 * frames carries it to its result. Finished gathers the callbacks in _results, which each test
 * inspects once the wait is over.
 */
using Engine;
using Quince.TinyNet;

namespace Shell.Tests.Net;

public sealed class HttpDownloadTextureTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TestHttpServer _server = new();
    /// <summary>
    /// Appending every callback, instead of keeping the last, lets Assert.Single and Assert.Empty
    /// catch a callback that comes twice or too late.
    /// </summary>
    private readonly List<(string Url, EHttpCode Code, Texture2D? Texture)> _results = new();

    public HttpDownloadTextureTests()
    {
        _host.StartMain();
        Logger.logLevel = Logger.LogerLevel.INFO;
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private void Finished(string url, EHttpCode code, Texture2D? texture) => _results.Add((url, code, texture));

    private int RequestsTo(string path) => _server.RequestsTo(path);

    [Fact]
    public void Image_arrives_as_a_texture()
    {
        var image = new Texture2D(3, 2);
        // Width and height differ, so swapped dimensions would show. The red pixel sits in the
        // upper of two rows, so a vertical flip would move it to row 0.
        image.SetPixel(1, 1, Color.red);
        byte[] png = image.EncodeToPNG();
        _server.On("/face.png", (ctx, _) => ctx.Response.Body.WriteAsync(png).AsTask());

        _ = new HttpDownloadTexture(_server.Url("/face.png"), Finished);
        _host.StepUntil(() => _results.Count > 0);

        var (url, code, texture) = Assert.Single(_results);
        Assert.Equal((_server.Url("/face.png"), EHttpCode.Success), (url, code));
        Assert.Equal((3, 2), (texture!.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(1, 1));
        Assert.Contains(_host.Lines(), l => l == "HttpTexture下载成功, Url:" + url);
    }

    /// <summary>
    /// A 404 and a 200 whose body is no image take the same path: one first attempt and three
    /// retries.
    /// </summary>
    [Theory]
    [InlineData("missing", 404)]
    [InlineData("garbage", 200)]
    public void Http_error_or_undecodable_data_makes_four_attempts_then_one_failure(string name, int status)
    {
        string path = "/" + name + ".png";
        _server.Reply(path, "not an image", status);

        _ = new HttpDownloadTexture(_server.Url(path), Finished);
        _host.StepUntil(() => _results.Count > 0);
        // Ten more frames give a second callback or a fifth request time to appear before the
        // counts are checked.
        _host.Step(10);

        Assert.Equal((EHttpCode.Failure, (Texture2D?)null), (Assert.Single(_results).Code, Assert.Single(_results).Texture));
        Assert.Equal(4, RequestsTo(path));
        var retries = _host.Lines().Where(l => l.Contains("HttpTexture连接错误，Url:" + _server.Url(path))).ToList();
        // Splitting on the ASCII comma and space leaves the remaining-attempts text as the second
        // piece; the full-width comma before "Url" does not split. The count falls 3, 2, 1, and
        // the last failure logs the separate final line instead.
        Assert.Equal(["剩余尝试次数：3", "剩余尝试次数：2", "剩余尝试次数：1"], retries.Select(l => l.Split(", ")[1]));
        Assert.Single(_host.Lines(), l => l.Contains("HttpTexture下载失败, Url:" + _server.Url(path)));
    }

    [Fact]
    public void Stopped_download_calls_nothing_back()
    {
        // The handler waits on this until the test has stopped the download, so the stop surely
        // falls while the request is in flight.
        var release = new TaskCompletionSource();
        var answered = new TaskCompletionSource();
        _server.On("/slow.png", async (ctx, _) =>
        {
            await release.Task;
            answered.SetResult();
        });

        var download = new HttpDownloadTexture(_server.Url("/slow.png"), Finished);
        _host.StepUntil(() => RequestsTo("/slow.png") == 1);
        download.StopDownload();
        release.SetResult();
        _host.Step(30);
        // Waiting for the handler to finish and then stepping 30 frames gives a late answer its
        // chance to reach the callback.
        _host.StepUntil(() => answered.Task.IsCompleted);
        _host.Step(30);

        Assert.Empty(_results);
        Assert.Contains(_host.Lines(), l => l == "HttpTexture下载主动中止, Url:" + _server.Url("/slow.png"));
    }
}
