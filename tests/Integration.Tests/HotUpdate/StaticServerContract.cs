using System.Net;
using System.Net.Http.Headers;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// What the shell asks of any resource server: whole files with Content-Length, the "?time=" query ignored, doubled
/// slashes accepted, a byte range answered with 206 and Content-Range, and 404 for a missing file. Run against the
/// development server and against nginx serving the same tree.
/// </summary>
public static class StaticServerContract
{
    /// <summary>Writes the sample file the contract reads: "m/1.0/Android/prefabs/x.ab", 70,000 bytes.</summary>
    public static byte[] WriteSample(string tree)
    {
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();
        string path = Path.Combine(tree, "m", "1.0", "Android", "prefabs", "x.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public static async Task CheckAsync(string baseUrl, byte[] sample)
    {
        using var http = new HttpClient();

        using (var whole = await http.GetAsync(baseUrl + "/m/1.0/Android/prefabs/x.ab?time=1766480000123"))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(sample.Length, whole.Content.Headers.ContentLength);
            Assert.Equal(sample, await whole.Content.ReadAsByteArrayAsync());
        }

        using (var doubled = await http.GetAsync(baseUrl + "/m//1.0/Android//prefabs/x.ab"))
        {
            Assert.Equal(HttpStatusCode.OK, doubled.StatusCode);
            Assert.Equal(sample, await doubled.Content.ReadAsByteArrayAsync());
        }

        var ranged = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/m/1.0/Android/prefabs/x.ab?time=5");
        ranged.Headers.Range = new RangeHeaderValue(65_536, null);
        using (var tail = await http.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
            Assert.Equal(sample.Length - 65_536, tail.Content.Headers.ContentLength);
            Assert.Equal($"bytes 65536-{sample.Length - 1}/{sample.Length}", tail.Content.Headers.ContentRange!.ToString());
            Assert.Equal(sample[65_536..], await tail.Content.ReadAsByteArrayAsync());
        }

        using var missing = await http.GetAsync(baseUrl + "/m/1.0/Android/prefabs/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
