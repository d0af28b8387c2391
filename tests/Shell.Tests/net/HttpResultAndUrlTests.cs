/*
 * Covers helpers that work on plain values without a network: how HttpResult prints itself and
 * takes over another result, how UrlUtils recognises and splits addresses, and how HttpUtil builds
 * a query string. Each test feeds in literals and compares the whole output, so changes in spacing
 * or line breaks fail too.
 */
using Corvane.Platform.Common.Http;

namespace Shell.Tests.Net;

public sealed class HttpResultAndUrlTests
{
    [Fact]
    public void A_large_result_shows_only_its_first_kilobyte()
    {
        // The data is 2000 bytes: the first 1024 are printed as text, then a marker gives the full
        // size.
        var r = new HttpResult { Status = HttpResult.STATUS_SUCCESS, StatusCode = 200, Text = "t", Data = Enumerable.Repeat((byte)'a', 2000).ToArray(), RefCode = 3, RefText = "why" };
        Assert.Equal(
            "Status:successStatusCode:200StatusDescription:\ntext:\nt\ndata:\n" + new string('a', 1024) +
            "<--- TOO-LARGE-TO-DISPLAY --- TOTAL 2000 BYTES --->\n\nref-code:3\nref-text:\nwhy\n\n", r.ToString());
        // Codes that were not set print as blanks, not as 0, and the text, data and ref-text
        // sections are left out.
        Assert.Equal("Status:StatusCode:StatusDescription:\n\nref-code:\n\n", new HttpResult().ToString());
    }

    [Fact]
    public void Shadow_takes_the_outcome_and_appends_the_reference_text()
    {
        var target = new HttpResult { StatusDescription = "old", RefText = "a;" };
        // Shadow overwrites the status, code, text and reference code, but joins the reference
        // text to what is there: "a;" and "b" give "a;b".
        target.Shadow(new HttpResult { Status = "fail", StatusCode = 404, Text = "x", RefCode = 1, RefText = "b" });
        Assert.Equal(("fail", 404, "x", 1, "", "a;b"), (target.Status, target.StatusCode, target.Text, target.RefCode, target.StatusDescription, target.RefText));
    }

    /// <summary>
    /// The path keeps both outer slashes, the file is what follows the last slash, and the query
    /// keeps its '?'.
    /// </summary>
    [Theory]
    [InlineData("http://a.b.com/x/y-z/file.html?q=1&r=2", "http://a.b.com", "/x/y-z/", "file.html", "?q=1&r=2")]
    [InlineData("https://cdn.example.org/file", "https://cdn.example.org", "/", "file", "")]
    [InlineData("http://a.b", "http://a.b", "", "", "")]
    [InlineData("not a url", "", "", "", "")]
    [InlineData("", "", "", "", "")]
    public void Splitting(string url, string host, string path, string file, string query)
    {
        UrlUtils.UrlSplit(url, out var h, out var p, out var f, out var q);
        Assert.Equal((host, path, file, query), (h, p, f, q));
    }

    /// <summary>
    /// The address may stand in the middle of other text. A host of plain localhost is refused by
    /// all three checks, and so is ftp.
    /// </summary>
    [Theory]
    [InlineData("http://res.example.com/a/b?x=1", true, true, true)]
    [InlineData("see https://x.y.z/dir/ now", true, true, true)]
    [InlineData("http://localhost/", false, false, false)]
    [InlineData("ftp://a.b/c", false, false, false)]
    public void Recognising(string text, bool valid, bool normal, bool dir)
    {
        Assert.Equal((valid, normal, dir), (UrlUtils.IsValidUrl(text), UrlUtils.IsNormalUrl(text), UrlUtils.IsValidDir(text)));
    }

    [Fact]
    public void Normal_part_and_query_strings()
    {
        // Both the words before the address and the query after it are cut away.
        Assert.Equal("http://a.b/c", UrlUtils.GetNormalUrl("go http://a.b/c?d=1"));
        Assert.Equal("", UrlUtils.GetNormalUrl("none"));
        Assert.Equal("http://h/x", HttpUtil.GetUrl("http://h/x", new Dictionary<string, string>()));
        Assert.Equal("http://h/x", HttpUtil.GetUrl("http://h/x", null));
        Assert.Equal("http://h/x?a=1&b=%3D", HttpUtil.GetUrl("http://h/x", new Dictionary<string, string> { ["a"] = "1", ["b"] = "=" }));
    }
}
