using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace DevServer.Endpoints;

/// <summary>One game message: a command number and its opaque body.</summary>
public sealed record GameMessage(int Cmd, byte[] Body);

/// <summary>
/// The HTTP message endpoint of the game server. A request is a form with "time" and "body"; "body" is the Base64
/// of the envelope 0x7C, command (big-endian 32-bit), message body. The reply is the Base64 of zero or more records:
/// command (big-endian 32-bit), body length (big-endian 32-bit), body. By default each message is answered with
/// itself; tests replace the handler, the whole reply text, or make requests fail.
/// </summary>
public sealed class MessageEndpoint
{
    public const string Path = "/msg";
    private const byte Marker = 0x7C;

    private readonly ConcurrentQueue<GameMessage> received = new();
    private int failuresToServe;
    private int requestCount;

    /// <summary>The messages that answer one request.</summary>
    public Func<GameMessage, IEnumerable<GameMessage>> Handler { get; set; } = m => [m];

    /// <summary>When set, its text is the whole reply body in place of the encoded records.</summary>
    public Func<GameMessage, string>? RawReply { get; set; }

    /// <summary>How long each request waits before it is answered.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Requests (well-formed or not) that reached the endpoint.</summary>
    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>The decoded messages of all well-formed requests, in arrival order.</summary>
    public IReadOnlyList<GameMessage> Received => received.ToArray();

    /// <summary>The next <paramref name="count"/> requests are answered with status 503.</summary>
    public void FailNext(int count) => Volatile.Write(ref failuresToServe, count);

    internal void Map(WebApplication app) => app.MapPost(Path, HandleAsync);

    private async Task<IResult> HandleAsync(HttpRequest request)
    {
        Interlocked.Increment(ref requestCount);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, request.HttpContext.RequestAborted);
        if (TakeFailure()) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);

        if (!request.HasFormContentType) return Results.BadRequest("form body expected");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        if (!TryDecodeEnvelope(form["body"].ToString(), out var message)) return Results.BadRequest("body is not a Base64 envelope");
        received.Enqueue(message);
        string reply = RawReply is { } raw ? raw(message) : EncodeRecords(Handler(message));
        return Results.Text(reply, "text/plain");
    }

    private bool TakeFailure()
    {
        while (true)
        {
            int left = Volatile.Read(ref failuresToServe);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref failuresToServe, left - 1, left) == left) return true;
        }
    }

    /// <summary>The reply text for <paramref name="messages"/>.</summary>
    public static string EncodeRecords(IEnumerable<GameMessage> messages)
    {
        using var bytes = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var m in messages)
        {
            BinaryPrimitives.WriteInt32BigEndian(head, m.Cmd);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], m.Body.Length);
            bytes.Write(head);
            bytes.Write(m.Body);
        }
        return Convert.ToBase64String(bytes.GetBuffer(), 0, (int)bytes.Length);
    }

    private static bool TryDecodeEnvelope(string base64, out GameMessage message)
    {
        message = null!;
        byte[] envelope;
        try { envelope = Convert.FromBase64String(base64); }
        catch (FormatException) { return false; }
        if (envelope.Length < 5 || envelope[0] != Marker) return false;
        message = new GameMessage(BinaryPrimitives.ReadInt32BigEndian(envelope.AsSpan(1)), envelope[5..]);
        return true;
    }
}
