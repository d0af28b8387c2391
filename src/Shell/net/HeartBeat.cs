using System.Globalization;
using System.Net.NetworkInformation;
using CS;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Keeps the game connection alive and keeps the shell's shared clock. While the player is logged in, every
/// <see cref="HEART_INTERVAL"/> ms it sends the empty heartbeat frame, or asks the scripts to reconnect when the
/// socket is down; the timer fires on a worker thread and only queues the step onto the main thread. The clock is
/// milliseconds since 1970-01-01 UTC, set to server time by the scripts and advanced every frame by the unscaled
/// frame time; log stamps, cache busters and reports read it.
/// </summary>
public sealed class HeartBeat : GameBehaviour
{
    public const int HEART_CMD = 1003;
    public const int HEART_INTERVAL = 13000;

    /// <summary>The heartbeat's body: empty.</summary>
    private static readonly byte[] PACKET = [];

    public static HeartBeat? Instance { get; private set; }

    private bool loggedIn;
    private bool _isBackgroundRun;
    private Timer? m_timerHeart;

    /// <summary>Milliseconds between heartbeats; tests shorten it before the first frame.</summary>
    internal int interval = HEART_INTERVAL;

    // Starts from the device clock so that stamps taken before the component exists are already meaningful.
    private static double _milliseconds = TimeUtil.GetTotalMilliseconds();

    protected override void Awake()
    {
        Instance = this;
        _milliseconds = TimeUtil.GetTotalMilliseconds();
    }

    protected override void Start() => RestartHeartBeat();

    protected override void Update() => _milliseconds += Time.unscaledDeltaTime * 1000f;

    protected override void OnApplicationPause(bool pauseStatus)
    {
        _isBackgroundRun = pauseStatus;
        if (!pauseStatus) Debug.Log(string.Format("从后台回来，当前Socket状态：{0}", GameClient.Single.IsConnected()));
    }

    protected override void OnApplicationQuit() => StopTimer();

    protected override void OnDestroy() => StopTimer();

    public void SetLoggedIn(bool loggedIn) => this.loggedIn = loggedIn;

    public bool IsBackgroundRun() => _isBackgroundRun;

    private void RestartHeartBeat()
    {
        StopTimer();
        m_timerHeart = new Timer(_ => MainThreadDispatcher.Enqueue(OnTimerTick), null, interval, interval);
        SendHeartBeat();
    }

    private void StopTimer()
    {
        m_timerHeart?.Dispose();
        m_timerHeart = null;
    }

    // A tick already queued when the timer was stopped finds no timer and does nothing.
    private void OnTimerTick()
    {
        if (m_timerHeart is not null) SendHeartBeat();
    }

    private void SendHeartBeat()
    {
        var client = GameClient.Single;
        // Asking the system whether a network is up reads every interface: only for a line that is written.
        if (!Logger.IsFiltered(Logger.LogerLevel.INFO))
            Logger.LogFormat("尝试发送心跳：internet:{0}, loggedIn:{1}, socketConn:{2}", NetworkInterface.GetIsNetworkAvailable(), loggedIn, client.IsConnected());
        if (!loggedIn) return;
        if (client.IsConnected()) client.SendPacket(HEART_CMD, 0, PACKET);
        else LuaFunManager.Instance.CallLuaFunction("CS_TryAutoReconnect", "心跳发送时发现Socket异常");
    }

    /// <summary>Sets the clock to the server's time in milliseconds.</summary>
    public static void SetServerTime(double time) => _milliseconds = time;

    public static void OnUpdateTime(double time) => SetServerTime(time);

    public static long GetMillisecondsTime() => (long)_milliseconds;

    public static long GetSecondsTime() => GetMillisecondsTime() / 1000;

    public static string GetLuaMillisecondsTime() => GetMillisecondsTime().ToString(CultureInfo.InvariantCulture);

    public static string GetLuaSecondsTime() => GetSecondsTime().ToString(CultureInfo.InvariantCulture);
}
