using Quince.TinyNet;

namespace Integration.Tests.Net;

/// <summary>
/// A fresh game client with recording handlers, pumped by the test the way the frame loop would: each
/// <see cref="Frame"/> call is one frame's <see cref="GameClient.OnLoopUpdate"/>.
/// </summary>
public sealed class GameClientProbe : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public GameClientProbe()
    {
        Client = new GameClient();
        Client.SetOnSocketConnectedCallback(i => Events.Add($"connected {i}"));
        Client.SetOnSocketPostErrorCallback((err, code, msg) =>
        {
            Errors.Add((err, code, msg));
            Events.Add($"error {err}");
        });
        Client.SetOnRecvPacketCallback((cmd, serial, body) =>
        {
            Packets.Add((cmd, serial, body));
            Events.Add($"packet {cmd}");
        });
    }

    public GameClient Client { get; }

    /// <summary>Everything the handlers saw, in order, with the frame number it came in.</summary>
    public List<string> Events { get; } = new();
    public List<(int Err, int Code, string Msg)> Errors { get; } = new();
    public List<(int Cmd, int Serial, byte[] Body)> Packets { get; } = new();
    public int Frames { get; private set; }

    public void Frame()
    {
        Frames++;
        Client.OnLoopUpdate();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (after at least one); fails after <see cref="Patience"/>.</summary>
    public async Task PumpUntil(Func<bool> done, string what)
    {
        Frame();
        await Wait.UntilAsync(done, Frame, what, Patience, () => "events: " + string.Join(" | ", Events));
    }

    /// <summary>Waits (without running a frame) until the receive queue holds <paramref name="count"/> items.</summary>
    public Task WaitQueued(int count) =>
        Wait.UntilAsync(() => Client.QueuedItemCount >= count, what: $"{count} items in the receive queue", patience: Patience,
            detail: () => $"the queue holds {Client.QueuedItemCount}");

    /// <summary>Runs frames spread over <paramref name="time"/>, for checks that nothing else arrives.</summary>
    public Task PumpFor(TimeSpan time) => Wait.ForAsync(time, Frame);

    public void Dispose() => Client.CloseConnection("测试结束", false);
}
