namespace Qx.ADS;

/// <summary>What the ad-mediation SDK tells about the ad of an event.</summary>
public readonly record struct AdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);

/// <summary>Why an ad did not load or show.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The reward of a watched ad.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The ad-mediation SDK, for rewarded video ads. Its events may be raised on any thread; each names the ad unit.
/// </summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    /// <summary>The SDK's configuration after start-up: the device's country code.</summary>
    string CountryCode { get; }

    void SetUserId(string userId);
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement);

    event Action? SdkInitialized;
    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdError>? RewardedAdLoadFailed;
    event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
}
