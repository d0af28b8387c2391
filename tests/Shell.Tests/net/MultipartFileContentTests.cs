/*
 * Reads a MultipartFileContent into memory and compares it byte for byte with a hand-built body,
 * along with its headers and its progress reports.
 */
using System.Text;
using Quince.TinyNet;

namespace Shell.Tests.Net;

public class MultipartFileContentTests
{
    [Fact]
    public async Task Body_is_part_header_file_and_trailer_with_one_boundary_and_an_exact_length()
    {
        // The file is two full blocks of 4096 bytes and a rest of 100, 8292 in all. Progress
        // starts at 0 and counts file bytes only, leaving out the header and trailer.
        var fileBytes = Enumerable.Range(0, 2 * 4096 + 100).Select(i => (byte)i).ToArray();
        var progress = new List<long>();
        using var content = new MultipartFileContent(new MemoryStream(fileBytes), "8dd2a1b3c4", "shot.png", progress.Add);

        var body = await content.ReadAsByteArrayAsync();

        string header = "--8dd2a1b3c4\r\nContent-Disposition: form-data; name=\"file\";filename=\"shot.png\"\r\nContent-Type:application/octet-stream\r\n\r\n";
        byte[] expected = [.. Encoding.UTF8.GetBytes(header), .. fileBytes, .. Encoding.ASCII.GetBytes("\r\n--8dd2a1b3c4--\r\n")];
        Assert.Equal(expected, body);
        Assert.Equal(expected.Length, content.Headers.ContentLength);
        Assert.Equal("multipart/form-data; boundary=8dd2a1b3c4", content.Headers.GetValues("Content-Type").Single());
        Assert.Equal([0L, 4096, 8192, 8292], progress);
    }
}
