using System.Text.RegularExpressions;
using Engine;
using Qx.ADS;

namespace Platform.Desktop;

/// <summary>
/// The ad network on the desktop: one rewarded ad per unit loads in a second (or after the scripted delay, failing the
/// scripted number of times first) and plays as a full-window overlay with a countdown and a close button: the reward
/// comes when the countdown ends, clicks on the ad are counted, closing hides it. Events come from the host's thread.
/// </summary>
public sealed partial class DesktopAds : IAdMediationSdk
{
    private const float LoadSeconds = 1f;
    private const string NetworkName = "DesktopAds";
    private const double Revenue = 0.0125;

    private readonly DesktopHost _host;
    private readonly Dictionary<string, AdState> _units = new();
    private readonly List<float> _loadTimes = new();
    private string? _sdkKey;

    internal DesktopAds(DesktopHost host) => _host = host;

    private enum AdState { None, Loading, Ready, Showing }

    /// <summary>How long an ad plays before its reward, in seconds.</summary>
    public float AdSeconds { get; set; } = 5f;

    public string CountryCode => "US";
    public string? UserId { get; private set; }

    /// <summary>The game time of every load request, in order.</summary>
    public IReadOnlyList<float> LoadTimes => _loadTimes;

    /// <summary>The overlay of the ad being shown, or null.</summary>
    public AdOverlay? Overlay { get; private set; }

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    [GeneratedRegex("^[A-Za-z0-9-]{86}$")]
    private static partial Regex KeyForm();

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    /// <summary>Starts with a key of the SDK's form (86 letters, digits and hyphens); any other key is an error line (without the key).</summary>
    public void InitializeSdk()
    {
        if (_sdkKey is null || !KeyForm().IsMatch(_sdkKey))
        {
            Debug.LogError("The ad SDK did not start: its key is not 86 letters, digits and hyphens");
            return;
        }
        _host.Answer(_host.AnswerDelay, () => SdkInitialized?.Invoke());
    }

    public void SetUserId(string userId) => UserId = userId;

    public void LoadRewardedAd(string adUnitId)
    {
        _loadTimes.Add(Time.time);
        if (State(adUnitId) is AdState.Ready or AdState.Showing) return;
        _units[adUnitId] = AdState.Loading;
        bool fails = _host.Script.Enabled && _host.Script.FailLoads > 0;
        if (fails) _host.Script.FailLoads--;
        _host.Answer(_host.Script.Enabled ? _host.Script.Delay : LoadSeconds, () => MainThreadDispatcher.Enqueue(() =>
        {
            if (State(adUnitId) != AdState.Loading) return;
            _units[adUnitId] = fails ? AdState.None : AdState.Ready;
            _host.Answer(0, fails
                ? () => RewardedAdLoadFailed?.Invoke(adUnitId, new AdError(204, "no fill"))
                : () => RewardedAdLoaded?.Invoke(adUnitId, Info(adUnitId, "")));
        }));
    }

    public bool IsRewardedAdReady(string adUnitId) => State(adUnitId) == AdState.Ready;

    public void ShowRewardedAd(string adUnitId, string? placement)
    {
        var info = Info(adUnitId, placement ?? "");
        if (State(adUnitId) != AdState.Ready || (_host.Script.Enabled && _host.Script.Watch == AdWatch.DisplayFails))
        {
            _units[adUnitId] = AdState.None;
            _host.Answer(0, () => RewardedAdDisplayFailed?.Invoke(adUnitId, new AdError(-23, "the ad could not be displayed"), info));
            return;
        }
        _units[adUnitId] = AdState.Showing;
        _host.Answer(0, () =>
        {
            RewardedAdDisplayed?.Invoke(adUnitId, info);
            RewardedAdRevenuePaid?.Invoke(adUnitId, info);
        });
        void Clicked() => _host.Answer(0, () => RewardedAdClicked?.Invoke(adUnitId, info));
        void Rewarded() => _host.Answer(0, () => RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("coins", 1), info));
        void Closed()
        {
            _units[adUnitId] = AdState.None;
            Overlay = null;
            _host.Answer(0, () => RewardedAdHidden?.Invoke(adUnitId, info));
        }
        if (_host.Script.Enabled)
        {
            for (int i = 0; i < _host.Script.AdClicks; i++) Clicked();
            bool toEnd = _host.Script.Watch == AdWatch.ToEnd;
            _host.Answer(_host.Script.Delay, () => MainThreadDispatcher.Enqueue(() =>
            {
                if (toEnd) Rewarded();
                Closed();
            }));
            return;
        }
        Overlay = _host.Window.PlayAd(AdSeconds, Clicked, Rewarded, Closed);
    }

    private AdState State(string unit) => _units.GetValueOrDefault(unit);

    private static AdInfo Info(string unit, string placement) => new(unit, NetworkName, placement, Revenue);
}
