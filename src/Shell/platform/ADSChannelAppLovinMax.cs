using System.Globalization;
using Engine;
using Qx.SDK;
using Qx.Updated;

namespace Qx.ADS;

/// <summary>
/// Rewarded video ads through the ad-mediation SDK. After <see cref="InitializedADS"/> one ad is always loading or
/// loaded: a new load follows every close and every display failure at once, and every load failure after 2, 4, then
/// 8 seconds (the count of failures in a row goes back to 0 on a load). Each SDK event reaches the script callback as
/// an <see cref="EADSCallType"/> and a JSON text. SDK events may come on any thread: they are handled on the main thread.
/// </summary>
public sealed class ADSChannelAppLovinMax : ADSChannel
{
    public static ADSChannelAppLovinMax? instance { get; private set; }

    public string adUnitId = "";

    /// <summary>Load failures in a row.</summary>
    public int rewardedRetryAttempt;

    private IAdMediationSdk? _initialising;
    private IAdMediationSdk? _subscribed;

    protected override void Awake() => instance = this;

    private static IAdMediationSdk Sdk => HostBridge.Ads ?? throw new InvalidOperationException("this build has no ad-mediation SDK");

    /// <summary>Starts the SDK with the build's key; once it is up, <see cref="EADSCallType.Initialize"/> and the first load follow.</summary>
    public void InitializedADS(string adUnitId, Action<int, string>? callback)
    {
        this.adUnitId = adUnitId ?? "";
        _onSDKCallback = callback;
        try
        {
            var sdk = Sdk;
            if (_initialising != sdk)
            {
                if (_initialising is not null) _initialising.SdkInitialized -= OnSdkInitialized;
                sdk.SdkInitialized += OnSdkInitialized;
                _initialising = sdk;
            }
            sdk.SetSdkKey(BuildSettings.Current.AdsSdkKey);
            sdk.InitializeSdk();
        }
        catch (Exception e)
        {
            Debug.LogError("初始化ADS异常, " + e.Message);
        }
    }

    private void OnSdkInitialized() => OnMain(() =>
    {
        OnSDKCallback(EADSCallType.Initialize);
        Subscribe(Sdk);
        try { Sdk.LoadRewardedAd(adUnitId); }
        catch (Exception e) { Debug.LogError("LoadRewardedAd 异常, " + e.Message); }
    });

    /// <summary>Listens to the rewarded-ad events once, however often the SDK starts.</summary>
    private void Subscribe(IAdMediationSdk sdk)
    {
        if (_subscribed == sdk) return;
        Unsubscribe();
        sdk.RewardedAdLoaded += OnLoaded;
        sdk.RewardedAdLoadFailed += OnLoadFailed;
        sdk.RewardedAdDisplayFailed += OnDisplayFailed;
        sdk.RewardedAdDisplayed += OnDisplayed;
        sdk.RewardedAdClicked += OnClicked;
        sdk.RewardedAdHidden += OnHidden;
        sdk.RewardedAdReceivedReward += OnReward;
        sdk.RewardedAdRevenuePaid += OnRevenuePaid;
        _subscribed = sdk;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } sdk) return;
        sdk.RewardedAdLoaded -= OnLoaded;
        sdk.RewardedAdLoadFailed -= OnLoadFailed;
        sdk.RewardedAdDisplayFailed -= OnDisplayFailed;
        sdk.RewardedAdDisplayed -= OnDisplayed;
        sdk.RewardedAdClicked -= OnClicked;
        sdk.RewardedAdHidden -= OnHidden;
        sdk.RewardedAdReceivedReward -= OnReward;
        sdk.RewardedAdRevenuePaid -= OnRevenuePaid;
        _subscribed = null;
    }

    public void LoadRewardedAd()
    {
        try { Sdk.LoadRewardedAd(adUnitId); }
        catch (Exception e) { Debug.LogError("LoadRewardedAd(adUnitId) 异常, " + e.Message); }
    }

    /// <summary>Shows the loaded ad with <paramref name="placment"/>; without one, the not-ready outcome.</summary>
    public void ShowRewardedVideo(string? placment)
    {
        if (IsReady()) Sdk.ShowRewardedAd(adUnitId, placment);
        else OnSDKCallback(EADSCallType.ShowReadyFailed, "广告还未准备好！");
    }

    public bool IsReady() => HostBridge.Ads is { } sdk && sdk.IsRewardedAdReady(adUnitId);

    public void SetUserId(string userId)
    {
        Logger.LogRelease("设置用户ID：" + userId);
        Sdk.SetUserId(userId);
    }

    private void OnLoaded(string unit, AdInfo info) => OnMain(() =>
    {
        OnSDKCallback(EADSCallType.ReadyFinish, AdInfoMap(unit, info));
        rewardedRetryAttempt = 0;
    });

    private void OnLoadFailed(string unit, AdError error) => OnMain(() =>
    {
        rewardedRetryAttempt++;
        OnSDKCallback(EADSCallType.ReadyFailed, error.ToString());
        Invoke(LoadRewardedAd, MathF.Pow(2, Math.Min(3, rewardedRetryAttempt)));
    });

    private void OnDisplayFailed(string unit, AdError error, AdInfo info) => OnMain(() =>
    {
        var map = AdInfoMap(unit, info);
        map["errorMsg"] = error.ToString();
        map["errorCode"] = error.Code.ToString(CultureInfo.InvariantCulture);
        OnSDKCallback(EADSCallType.ShowFailed, map);
        LoadRewardedAd();
    });

    private void OnDisplayed(string unit, AdInfo info) => OnMain(() =>
    {
        OnSDKCallback(EADSCallType.ShowStart, AdInfoMap(unit, info));
        OnSDKCallback(EADSCallType.LoseFocus);
    });

    private void OnClicked(string unit, AdInfo info) => OnMain(() => OnSDKCallback(EADSCallType.AdClicked, AdInfoMap(unit, info)));

    private void OnHidden(string unit, AdInfo info) => OnMain(() =>
    {
        OnSDKCallback(EADSCallType.ShowEnd, AdInfoMap(unit, info));
        OnSDKCallback(EADSCallType.RegainsFocus);
        LoadRewardedAd();
    });

    private void OnReward(string unit, AdReward reward, AdInfo info) => OnMain(() => OnSDKCallback(EADSCallType.ShowFinished, AdInfoMap(unit, info)));

    private void OnRevenuePaid(string unit, AdInfo info) => OnMain(() => OnSDKCallback(EADSCallType.RevenuePaid, AdInfoMap(unit, info)));

    /// <summary>Runs an event's handling on the main thread while this channel lives.</summary>
    private void OnMain(Action handle) => MainThreadDispatcher.RunOnMainThread(() =>
    {
        if (this) handle();
    });

    private Dictionary<string, string> AdInfoMap(string unit, AdInfo info) => new()
    {
        ["adUnitId"] = unit,
        ["revenue"] = info.Revenue.ToString(CultureInfo.InvariantCulture),
        ["countryCode"] = HostBridge.Ads?.CountryCode ?? "",
        ["networkName"] = info.NetworkName,
        ["adUnitIdentifier"] = info.AdUnitIdentifier,
        ["placement"] = info.Placement,
    };

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_initialising is not null) _initialising.SdkInitialized -= OnSdkInitialized;
        _initialising = null;
        if (instance == this) instance = null;
    }
}
