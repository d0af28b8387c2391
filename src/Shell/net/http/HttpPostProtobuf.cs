using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Posts one game message to the game server's HTTP message endpoint on a worker thread and delivers the game
/// messages of the reply. The request is a form: "&amp;time=" local ticks "&amp;body=" the Base64 envelope
/// (<see cref="HttpPacket"/>), form-escaped. The reply is Base64 of records: command (big-endian 32-bit), body length
/// (big-endian 32-bit), body. Failed attempts are retried at once, WorldRuleC.Protobuf_Timeout_Retry
/// times; results reach the process-wide callbacks on the main thread.
/// </summary>
public sealed class HttpPostProtobuf : IDisposable
{
    public static bool HttpPostProtobufLog = true;

    /// <summary>The path of the message endpoint on the configuration's API server.</summary>
    public const string MessagePath = "/msg";

    /// <summary>Time-out of an attempt when the rules give none.</summary>
    public const int DEFAULT_TIME_OUT = 6000;

    private static Action<int, byte[]>? _onRecvPacketCallback;
    private static Action<int, string>? _onConnectionErrorCallback;

    private readonly string url;
    private readonly string? urlError;
    private readonly int cmd;
    private readonly byte[] argsBuffer;
    private readonly int initialRetryTime;
    private int retryTime;
    private Thread? thread;
    private CancellationTokenSource? request;
    private volatile bool disposed;

    public HttpPostProtobuf(int cmd, byte[]? buffer)
    {
        this.cmd = cmd;
        url = EndpointUrl(out urlError);
        retryTime = initialRetryTime = WorldRuleC.Protobuf_Timeout_Retry;
        if (HttpPostProtobufLog) Debug.LogError("URL:" + url);
        string body = Convert.ToBase64String(HttpPacket.Encode(cmd, buffer).ToBytes());
        string form = "&time=" + DateTime.Now.Ticks + "&body=" + Uri.EscapeDataString(body);
        argsBuffer = Encoding.UTF8.GetBytes(form);
        StartAttempt();
    }

    /// <summary>The message endpoint: <see cref="MessagePath"/> on the API server of the server configuration. Before
    /// the configuration is read there is none, and the request reports why through the error callback.</summary>
    private static string EndpointUrl(out string? error)
    {
        error = null;
        try
        {
            return AppConfig.Instance.GetApiUrl().TrimEnd('/') + MessagePath;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return "";
        }
    }

    /// <summary>The receive callback (command, body) shared by all requests.</summary>
    public static void SetOnRecvPacketCallback(Action<int, byte[]>? value) => _onRecvPacketCallback = value;

    /// <summary>The error callback (the request's command, error text) shared by all requests.</summary>
    public static void SetOnConnectionErrorCallback(Action<int, string>? value) => _onConnectionErrorCallback = value;

    public static HttpPostProtobuf SendPacket(int cmd, byte[]? buffer) => new(cmd, buffer);

    private void StartAttempt()
    {
        thread = new Thread(Attempt) { IsBackground = true, Name = "HttpPostProtobuf" };
        thread.Start();
    }

    private void Attempt()
    {
        int timeout = WorldRuleC.Protobuf_Timeout_Time > 0 ? WorldRuleC.Protobuf_Timeout_Time * 1000 : DEFAULT_TIME_OUT;
        using var cts = new CancellationTokenSource(timeout);
        request = cts;
        string text;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
                throw new InvalidOperationException($"消息地址无效：\"{url}\"" + (urlError is null ? "" : ": " + urlError));
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, address);
            message.Headers.ExpectContinue = false;
            message.Content = new ByteArrayContent(argsBuffer);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var response = ShellHttp.Client.Send(message, HttpCompletionOption.ResponseContentRead, cts.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token), Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e)
        {
            if (disposed) return;
            Failure(e is OperationCanceledException && cts.IsCancellationRequested ? $"The request timed out after {timeout} ms" : e.Message);
            return;
        }
        finally
        {
            request = null;
        }
        if (!disposed) ParseReply(text);
    }

    /// <summary>Queues every record of the reply; a reply that cannot be cut into records ends with one error.</summary>
    private void ParseReply(string text)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(text);
            int offset = 0;
            while (offset < bytes.Length)
            {
                if (bytes.Length - offset < 8) throw new EndOfStreamException($"记录头需要8字节，只剩{bytes.Length - offset}字节");
                int recordCmd = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
                int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset + 4));
                if (length < 0 || length > bytes.Length - offset - 8)
                    throw new EndOfStreamException($"记录长度{length}超出剩余的{bytes.Length - offset - 8}字节");
                byte[] body = bytes.AsSpan(offset + 8, length).ToArray();
                MainThreadDispatcher.Enqueue(() => _onRecvPacketCallback?.Invoke(recordCmd, body));
                offset += length + 8;
            }
        }
        catch (Exception e)
        {
            ReportError("协议解析错误：" + e.Message);
        }
    }

    private void Failure(string error)
    {
        if (retryTime <= 0)
        {
            ReportError(error);
            return;
        }
        if (HttpPostProtobufLog)
            Logger.LogReleaseFormat("HttpProtobuf发送错误，Url:{0}, Cmd:{1}, error:{2}, 开始第 {3} 次尝试", url, cmd, error, initialRetryTime - retryTime + 2);
        retryTime--;
        StartAttempt();
    }

    private void ReportError(string error) => MainThreadDispatcher.Enqueue(() => _onConnectionErrorCallback?.Invoke(cmd, error));

    /// <summary>Aborts the attempt in flight; nothing more is reported for this request.</summary>
    public void Dispose()
    {
        disposed = true;
        try { request?.Cancel(); }
        catch (ObjectDisposedException)
        {
            // The attempt had just ended; there is nothing left to abort.
        }
    }
}
