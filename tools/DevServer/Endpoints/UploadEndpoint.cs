using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace DevServer.Endpoints;

/// <summary>A file the upload endpoint stored.</summary>
public sealed record UploadedFile(string FileName, string StoredPath, long Length, long? RequestContentLength);

/// <summary>
/// The upload endpoint: a multipart form POST whose part "file" carries a file name and the file's bytes. The file is
/// stored under the upload folder by its bare name (no folders, no "..") and the reply is a small JSON text with the
/// name and size.
/// </summary>
public sealed class UploadEndpoint
{
    public const string Path = "/upload";

    private readonly ConcurrentQueue<UploadedFile> received = new();

    public UploadEndpoint(string directory)
    {
        Directory = System.IO.Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
    }

    /// <summary>The folder uploaded files are stored in.</summary>
    public string Directory { get; }

    /// <summary>How long each request waits after its body arrived before it is answered.</summary>
    public TimeSpan Delay { get; set; }

    public IReadOnlyList<UploadedFile> Received => received.ToArray();

    internal void Map(WebApplication app) => app.MapPost(Path, HandleAsync);

    private async Task<IResult> HandleAsync(HttpRequest request)
    {
        var aborted = request.HttpContext.RequestAborted;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 } boundary)
            return Results.BadRequest("multipart/form-data with a boundary expected");

        var reader = new MultipartReader(boundary, request.Body);
        UploadedFile? stored = null;
        try
        {
            while (await reader.ReadNextSectionAsync(aborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || HeaderUtilities.RemoveQuotes(disposition.Name).Value != "file") continue;
                string name = HeaderUtilities.RemoveQuotes(disposition.FileName).Value ?? "";
                if (!IsBareFileName(name)) return Results.BadRequest("the file name must be a bare name");
                string path = System.IO.Path.Combine(Directory, name);
                await using (var file = File.Create(path)) await section.Body.CopyToAsync(file, aborted);
                stored = new UploadedFile(name, path, new FileInfo(path).Length, request.ContentLength);
            }
        }
        catch (IOException e)
        {
            return Results.BadRequest("malformed multipart body: " + e.Message);
        }
        if (stored is null) return Results.BadRequest("no part named \"file\"");
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, aborted);
        received.Enqueue(stored);
        return Results.Text(JsonSerializer.Serialize(new { file = stored.FileName, size = stored.Length }), "application/json");
    }

    private static bool IsBareFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 && !System.IO.Path.IsPathRooted(name);
}
