namespace Qx.SDK;

/// <summary>How a login request of the social SDK ended.</summary>
public enum SocialLoginOutcome { NoResponse, Error, Cancelled, Empty, Success }

/// <summary>The answer of a login request: its outcome, and the error text when it failed.</summary>
public readonly record struct SocialLoginResult(SocialLoginOutcome Outcome, string Error = "");

/// <summary>The social login-and-analytics SDK.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it is ready, <paramref name="onVisibilityChanged"/>
    /// whenever the SDK's own interface hides or shows the game.</summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    bool IsInitialized { get; }
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
    void LogOut();
    void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters);
}
