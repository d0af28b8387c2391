using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Quince.TinyNet;

/// <summary>
/// The game connection the scripts hold. Socket threads only queue; once per frame, on the main thread,
/// <see cref="OnLoopUpdate"/> hands the queued connection events and received packets to the script handlers in
/// arrival order, at most <see cref="MAX_ITEMS_PER_FRAME"/> of them or <see cref="FRAME_BUDGET_MS"/> of work; what is
/// left waits, in order, for the next frame, so a flooding server cannot freeze the game.
/// </summary>
public sealed class GameClient : MyTcpClient, LooperManager.LooperUpdate
{
    public const int MAX_ITEMS_PER_FRAME = 1000;
    public const int FRAME_BUDGET_MS = 10;

    private static GameClient? mInstance;

    private Action<int>? OnSocketConnectedCallback;
    private Action<int>? OnSocketTimeoutCallback;
    private Action<int, int, string>? OnSocketPostErrorCallback;
    private Action<int, int, byte[]>? OnRecvPacketCallback;
    private PacketBodyHandler? OnRecvPacketBodyCallback;

    internal GameClient()
    {
    }

    /// <summary>The process-wide game client, created on first use.</summary>
    public static GameClient Single => mInstance ??= new GameClient();

    /// <summary>Connected handler, called with the connection index (always 0).</summary>
    public void SetOnSocketConnectedCallback(Action<int>? callback) => OnSocketConnectedCallback = callback;

    /// <summary>Kept for the scripts' contract; the connection reports a connect that times out as an error.</summary>
    public void SetOnSocketTimeoutCallback(Action<int>? callback) => OnSocketTimeoutCallback = callback;

    /// <summary>Error handler: (<see cref="NetError"/>, socket error code or -1, message); the socket is closed first.</summary>
    public void SetOnSocketPostErrorCallback(Action<int, int, string>? callback) => OnSocketPostErrorCallback = callback;

    /// <summary>Receive handler: (command, serial number, body); the body is the handler's to keep. Replaces a
    /// handler set with <see cref="SetOnRecvPacketBodyCallback"/>.</summary>
    public void SetOnRecvPacketCallback(Action<int, int, byte[]>? callback)
    {
        OnRecvPacketCallback = callback;
        OnRecvPacketBodyCallback = null;
        BodiesInPool = false;
    }

    /// <summary>
    /// Receive handler that reads each body in place, during its call only (a span cannot be kept): bodies then
    /// wait in arrays lent by the shared pool and nothing is allocated per packet. Replaces a handler set with
    /// <see cref="SetOnRecvPacketCallback"/>.
    /// </summary>
    public void SetOnRecvPacketBodyCallback(PacketBodyHandler? callback)
    {
        OnRecvPacketBodyCallback = callback;
        OnRecvPacketCallback = null;
        BodiesInPool = callback is not null;
    }

    /// <summary>Sends one frame. A body too long for the frame's length field is refused with an error.</summary>
    public void SendPacket(int cmd, int serialNumber, byte[]? body)
    {
        body ??= [];
        if (body.Length > Packet.MAX_BODY_LENGTH)
        {
            Logger.LogError(string.Format("消息体过长，不可以发送消息 cmd:{0}, 长度:{1}, 上限:{2}", cmd, body.Length, Packet.MAX_BODY_LENGTH));
            return;
        }
        SendFrame(unchecked((short)cmd), unchecked((short)serialNumber), body);
    }

    /// <summary>Sends a body the scripts built as a byte buffer, unchanged.</summary>
    public void SendPacketByLuaTable(int cmd, int serialNumber, byte[]? msg) => SendPacket(cmd, serialNumber, msg);

    /// <summary>Sends a text body as its UTF-8 bytes, so characters beyond ASCII arrive intact.</summary>
    public void SendPacketByLuaTable(int cmd, int serialNumber, string? msg) =>
        SendPacket(cmd, serialNumber, Encoding.UTF8.GetBytes(msg ?? ""));

    public override void OnSocketConnected() => QueueEvent(new DelayEventData(HandleConnected, []));

    public override void OnSocketError(int ret, int code, string msg) =>
        QueueEvent(new DelayEventData(HandleSocketError, [(NetError)ret, (SocketError)code, msg]));

    private void HandleConnected(List<object> args) =>
        OnSocketConnectedCallback?.Invoke(args.Count > 0 ? (int)args[0] : 0);

    private void HandleSocketError(List<object> args)
    {
        CloseConnection(string.Format("OnSocketPostError({0}, {1}, {2}", args[0], args[1], args[2]), false);
        OnSocketPostErrorCallback?.Invoke((int)(NetError)args[0], (int)(SocketError)args[1], (string)args[2]);
    }

    /// <summary>Delivers this frame's share of the receive queue; a handler that closes the connection empties it and
    /// ends the pass.</summary>
    public void OnLoopUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        for (int delivered = 0; delivered < MAX_ITEMS_PER_FRAME; delivered++)
        {
            if (delivered > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FRAME_BUDGET_MS) return;
            if (!mRecvQueue.TryDequeue(out var item)) return;
            if (item.Event is { } delay)
            {
                try { delay.handler(delay.paramlist); }
                catch (Exception e)
                {
                    Logger.LogError(string.Format("[Error]GameClient.OnLoopUpdate delay:{0}, message:{1}", delay, e.Message));
                }
                continue;
            }
            OnPacketDequeued(item);
            try
            {
                if (OnRecvPacketBodyCallback is { } reader) reader(item.Cmd, item.SerialNumber, item.BodySpan);
                else OnRecvPacketCallback?.Invoke(item.Cmd, item.SerialNumber, item.OwnBody());
            }
            finally { item.Release(); }
        }
    }

    public void OnApplicationQuit() => CloseConnection("程序退出", false);
}
