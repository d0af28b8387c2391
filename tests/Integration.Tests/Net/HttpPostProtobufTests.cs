/*
 * Sends messages through the static HttpPostProtobuf client to a development server started for
 * the test, and checks what comes back. The receive and error callbacks append to two lists, while
 * server.Messages scripts the replies and counts the requests. A test sends, steps frames until a
 * list or the request count shows the awaited event, often steps a little longer to expose surplus
 * results, then asserts on both sides. Callbacks, settings and retry values live in static
 * members, so InitializeAsync must set them before the first send and DisposeAsync must clear them
 * for the next test.
 */
using System.Buffers.Binary;
using DevServer;
using DevServer.Endpoints;
using Engine;
using Quince.TinyNet;
using Qx.LocalCache;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>Message posts against the development server's message endpoint, results drained on the main thread.</summary>
public sealed class HttpPostProtobufTests : IAsyncLifetime
{
    private const float FrameTime = 0.016f;
    private readonly EngineHarness harness = new();
    private readonly List<(int Cmd, byte[] Body)> received = new();
    private readonly List<(int Cmd, string Error)> errors = new();
    private DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        server = await DevServerHost.StartAsync();
        // The endpoint comes from the server configuration: its API server is the development server.
        CSPacketSettings.Instance = new CSPacketSettings(PathRule.PacketConfig, false);
        CSPacketSettings.Instance.ResetContent("""{"resServerType":0}""");
        CSUserSettings.Instance.SetBool(AppConfig.DeviceReportedKey, true);
        // With the $$ prefix only doubled braces interpolate, so the single braces stay part of
        // the JSON.
        Assert.True(AppConfig.Instance.InitAppInfo($$"""{"api":[{"addres":"{{server.ResourceUrl}}"}]}"""));
        HttpPostProtobuf.SetOnRecvPacketCallback((cmd, body) => received.Add((cmd, body)));
        HttpPostProtobuf.SetOnConnectionErrorCallback((cmd, error) => errors.Add((cmd, error)));
    }

    public async Task DisposeAsync()
    {
        // The callbacks are static and hold this instance's lists, so they are detached before
        // anything else is torn down.
        HttpPostProtobuf.SetOnRecvPacketCallback(null);
        HttpPostProtobuf.SetOnConnectionErrorCallback(null);
        ShellState.Reset();
        // Single tests raise these static values; left set, they would change the number and
        // length of attempts in later tests.
        WorldRuleC.Protobuf_Timeout_Retry = 0;
        WorldRuleC.Protobuf_Timeout_Time = 0;
        harness.Dispose();
        await server.DisposeAsync();
    }

    private Task RunUntil(Func<bool> done, string what) => harness.StepUntilAsync(done, what, FrameTime, Patience);

    /// <summary>Runs frames for a while, for checks that nothing more arrives.</summary>
    private Task RunFor(int milliseconds) => harness.StepForAsync(TimeSpan.FromMilliseconds(milliseconds), FrameTime);

    /// <summary>
    /// Encodes the records as the endpoint does, then undoes the Base64, so that a test can join
    /// raw bytes to them before encoding the whole reply again.
    /// </summary>
    private static byte[] Records(params (int Cmd, byte[] Body)[] records) =>
        Convert.FromBase64String(MessageEndpoint.EncodeRecords(records.Select(r => new GameMessage(r.Cmd, r.Body))));

    [Fact]
    public async Task Message_reaches_the_endpoint_intact_and_its_echo_reaches_the_receive_callback()
    {
        // Bytes whose Base64 holds "+" and "/": unescaped in a form they would arrive as " " and break the body.
        byte[] body = [0xFB, 0xFF, 0xBF, 0xFE, 0x00, 0x3E];
        // This body encodes to "+/+//gA+", so both critical characters occur, and more than once.
        HttpPostProtobuf.SendPacket(1003, body);

        await RunUntil(() => received.Count > 0, "the echo");
        // The extra frames give a duplicate echo time to arrive; without them Assert.Single could
        // pass too early.
        await RunFor(100);

        var message = Assert.Single(server.Messages.Received);
        Assert.Equal(1003, message.Cmd);
        Assert.Equal(body, message.Body);
        var (cmd, echoed) = Assert.Single(received);
        Assert.Equal(1003, cmd);
        Assert.Equal(body, echoed);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Two_records_arrive_in_order_and_an_empty_reply_calls_nothing()
    {
        // Command 1 is answered with two records, any other command with an empty reply.
        server.Messages.Handler = m => m.Cmd == 1 ? [new(10, [1]), new(11, [2, 2])] : [];

        HttpPostProtobuf.SendPacket(1, []);
        await RunUntil(() => received.Count == 2, "two records");
        HttpPostProtobuf.SendPacket(2, []);
        // An empty reply triggers no callback, so the server's request count is the only sign to
        // wait for; the frames after it leave time for the reply to come back.
        await RunUntil(() => server.Messages.RequestCount == 2, "the second request");
        await RunFor(200);

        Assert.Equal([10, 11], received.Select(r => r.Cmd));
        Assert.Equal([2, 2], received[1].Body);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Reply_whose_last_record_runs_past_the_end_delivers_the_records_before_it_then_one_error()
    {
        byte[] whole = Records((5, [5, 5]));
        // A record is a big-endian command, a big-endian body length, then the body. This one
        // announces 100 bytes after its 8-byte header but holds 3, so command 6 must not be
        // delivered.
        byte[] cut = new byte[8 + 3];
        BinaryPrimitives.WriteInt32BigEndian(cut, 6);
        BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(4), 100);
        server.Messages.RawReply = _ => Convert.ToBase64String([.. whole, .. cut]);

        HttpPostProtobuf.SendPacket(77, []);
        await RunUntil(() => errors.Count > 0, "the error");
        await RunFor(100);

        Assert.Equal(5, Assert.Single(received).Cmd);
        var (cmd, error) = Assert.Single(errors);
        // The error carries the command of the request, 77, not that of a record in the reply (5
        // or 6).
        Assert.Equal(77, cmd);
        Assert.StartsWith("协议解析错误：", error);
    }

    [Fact]
    public async Task Reply_that_is_not_base64_is_one_parse_error_without_a_retry()
    {
        // Retries are allowed here on purpose: the request count of 1 below then shows that a
        // parse error does not use them.
        WorldRuleC.Protobuf_Timeout_Retry = 3;
        // The "!" is outside the Base64 alphabet, so decoding fails.
        server.Messages.RawReply = _ => "not base64!";

        HttpPostProtobuf.SendPacket(8, []);
        await RunUntil(() => errors.Count > 0, "the error");
        await RunFor(100);

        Assert.StartsWith("协议解析错误：", Assert.Single(errors).Error);
        Assert.Equal(1, server.Messages.RequestCount);
    }

    [Fact]
    public async Task Failed_attempts_are_retried_at_once_with_a_log_line_each()
    {
        // Capturing starts before the send, so that the lines about the first failures are not
        // missed.
        using var log = ShellLog.Capture();
        // The value counts the attempts after the first: 2 allows three in all, of which two fail
        // and the third is echoed.
        WorldRuleC.Protobuf_Timeout_Retry = 2;
        server.Messages.FailNext(2);

        HttpPostProtobuf.SendPacket(9, [9]);
        await RunUntil(() => received.Count > 0, "the echo");

        Assert.Equal(3, server.Messages.RequestCount);
        Assert.Empty(errors);
        // The line logged for a failed attempt announces the number of the next one, so the first
        // failure names attempt 2 and the second names attempt 3.
        Assert.Single(log.Containing("HttpProtobuf发送错误，Url:" + server.MessageUrl + ", Cmd:9, error:"), l => l.Contains("开始第 2 次尝试"));
        Assert.Single(log.Containing("开始第 3 次尝试"));
    }

    [Fact]
    public async Task Exhausted_retries_report_the_last_error_once()
    {
        WorldRuleC.Protobuf_Timeout_Retry = 1;
        // More failures than attempts, so no attempt can succeed: one retry makes 1 + 1 = 2
        // requests, and the error is reported after the second.
        server.Messages.FailNext(10);

        HttpPostProtobuf.SendPacket(4, []);
        await RunUntil(() => errors.Count > 0, "the error");
        await RunFor(200);

        var (cmd, error) = Assert.Single(errors);
        Assert.Equal(4, cmd);
        Assert.Contains("503", error);
        Assert.Equal(2, server.Messages.RequestCount);
        Assert.Empty(received);
    }

    [Fact]
    public async Task Attempt_that_outlasts_the_time_out_fails()
    {
        // The setting is in seconds, the message in milliseconds: 1 becomes "1000 ms". The
        // server's delay of 3 seconds lies well beyond it.
        WorldRuleC.Protobuf_Timeout_Time = 1;
        server.Messages.Delay = TimeSpan.FromSeconds(3);

        HttpPostProtobuf.SendPacket(3, []);
        await RunUntil(() => errors.Count > 0, "the time-out");

        Assert.Equal((3, "The request timed out after 1000 ms"), Assert.Single(errors));
    }

    [Fact]
    public async Task Request_before_the_server_configuration_is_read_is_reported_as_an_error()
    {
        // Takes back the configuration that InitializeAsync read. The failure still arrives
        // through the error callback, with an empty address between the quotes.
        AppConfig.Instance = null!;
        HttpPostProtobuf.SendPacket(6, []);
        await RunUntil(() => errors.Count > 0, "the error");
        Assert.Equal((6, "消息地址无效：\"\": the server configuration has not been read"), Assert.Single(errors));
    }

    [Fact]
    public async Task Disposed_request_reports_nothing()
    {
        server.Messages.Delay = TimeSpan.FromMilliseconds(500);
        var request = HttpPostProtobuf.SendPacket(2, []);
        // Disposing waits until the server has the request, so the test covers a reply under way
        // and not a request that was never sent.
        await RunUntil(() => server.Messages.RequestCount == 1, "the request to reach the server");
        request.Dispose();
        // 800 ms outlasts the server's 500 ms delay, so a reply that was still delivered would
        // show up in the lists.
        await RunFor(800);

        Assert.Empty(received);
        Assert.Empty(errors);
    }
}
