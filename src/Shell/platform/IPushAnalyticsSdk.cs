namespace Qx.SDK;

/// <summary>What the push-and-analytics SDK found when it checked the libraries it depends on.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One parameter of an analytics event: a number or a text.</summary>
public readonly record struct AnalyticsParameter(string Name, double? Number, string? Text);

/// <summary>The push-and-analytics SDK: its start-up, analytics events and the device's push token.</summary>
public interface IPushAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) the SDK's dependencies; the result may complete on any thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default app: the handle that says the SDK has started.</summary>
    object DefaultApp { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>A new push token for this device; raised on any thread.</summary>
    event Action<string>? TokenReceived;
}
