using Engine;
using Qx.SDK;

namespace Platform.Desktop;

/// <summary>
/// The desktop's stand-in for the phone around the game: the host activity (sign-in, store, vibrator), the ad
/// network, the analytics SDKs and the review service, installed behind <see cref="HostBridge"/> as a device's would
/// be. Answers come from the host's own thread through the host's message channel. Interactive by default: sign-in,
/// purchases, ads and the rating show in the window and wait for the player; <see cref="Script"/> switches every
/// stand-in to scripted answers for tests. It lives on the persistent scene object "DesktopHost".
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string ObjectName = "DesktopHost";

    /// <summary>The JSON-lines log of analytics and attribution events, in the data folder.</summary>
    public const string EventLogName = "platform_events.jsonl";

    private readonly HostThread _thread = new();
    private readonly HostPump _pump;

    private DesktopHost(string dataFolder, IReadOnlyDictionary<string, string> catalogue)
    {
        DataFolder = dataFolder;
        var root = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        _pump = root.AddComponent<HostPump>();
        _pump.Thread = _thread;
        Window = new HostWindow(root.transform);
        Events = new EventLog(Path.Combine(dataFolder, EventLogName));
        Store = new PurchaseStore(Path.Combine(dataFolder, PurchaseStore.FileName));
        Activity = new DesktopActivity(this, catalogue);
        Vibrator = new DesktopVibrator(this);
        Ads = new DesktopAds(this);
        PushAnalytics = new DesktopPushAnalytics(this);
        Attribution = new DesktopAttribution(this);
        Social = new DesktopSocial(this);
        Review = new DesktopReview(this);
    }

    /// <summary>Makes the host and installs it behind <see cref="HostBridge"/>; the engine host must be running.</summary>
    public static DesktopHost Install(string? dataFolder = null, IReadOnlyDictionary<string, string>? catalogue = null)
    {
        var host = new DesktopHost(dataFolder ?? Application.persistentDataPath, catalogue ?? StoreCatalogue.Load());
        HostBridge.currentActivity = host.Activity;
        HostBridge.PushAnalytics = host.PushAnalytics;
        HostBridge.Attribution = host.Attribution;
        HostBridge.Social = host.Social;
        HostBridge.Review = host.Review;
        HostBridge.Ads = host.Ads;
        return host;
    }

    public HostScript Script { get; } = new();
    public string DataFolder { get; }

    public DesktopActivity Activity { get; }
    public DesktopVibrator Vibrator { get; }
    public DesktopAds Ads { get; }
    public DesktopPushAnalytics PushAnalytics { get; }
    public DesktopAttribution Attribution { get; }
    public DesktopSocial Social { get; }
    public DesktopReview Review { get; }

    /// <summary>The purchases the store keeps until they are consumed.</summary>
    public IReadOnlyList<Purchase> UnconsumedPurchases => Store.Unconsumed();

    internal HostWindow Window { get; }
    internal EventLog Events { get; }
    internal PurchaseStore Store { get; }

    /// <summary>The delay of a scripted answer; interactive answers go as soon as the player has chosen.</summary>
    internal float AnswerDelay => Script.Enabled ? Script.Delay : 0f;

    /// <summary>Runs <paramref name="answer"/> on the host's thread after <paramref name="delaySeconds"/> of the game's real time.</summary>
    internal void Answer(float delaySeconds, Action answer) => _pump.Later(delaySeconds, answer);

    /// <summary>Sends a callback message to the SDK channel's receiver, as the activity does.</summary>
    internal static void SendToChannel(ESDKCallType code, string content)
    {
        var message = new System.Text.Json.Nodes.JsonObject { ["code"] = (int)code, ["content"] = content };
        HostBridge.SendMessage(SDKChannel.ReceiverName, "OnSDKCallback", message.ToJsonString());
    }

    /// <summary>
    /// Tells the boot scene's entry object that the expansion file is already on the device, as the host of a store
    /// build does. Called on the main thread before the first frame, the message arrives at the start of that frame.
    /// </summary>
    public void TellExpansionFileExists(string entryObject) => HostBridge.SendMessage(entryObject, "ObbFileAlreadyExists", "");

    public void Dispose()
    {
        _thread.Dispose();
        if (_pump) EngineObject.Destroy(_pump.gameObject);
    }
}
