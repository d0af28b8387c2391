using System.Reflection;
using Engine;
using Qx.ADS;

namespace Qx.SDK;

/// <summary>
/// Where the shell meets the platform around the game: the host activity (the player's current activity), the
/// SDKs the channels talk to, and the host's message channel back into the game. A build installs its host's
/// implementations before the first scene; a slot left empty means the build has no such service.
/// </summary>
public static class HostBridge
{
    /// <summary>The name under which the activity hands out its vibrator.</summary>
    public const string VIBRATOR_SERVICE = "vibrator";

    public static IHostActivity? currentActivity { get; set; }
    public static IPushAnalyticsSdk? PushAnalytics { get; set; }
    public static IAttributionSdk? Attribution { get; set; }
    public static ISocialSdk? Social { get; set; }
    public static IReviewService? Review { get; set; }
    public static IAdMediationSdk? Ads { get; set; }

    /// <summary>The SDK in a slot, or null with the error line of a build without it.</summary>
    internal static T? Available<T>(T? sdk, string operation) where T : class
    {
        if (sdk is null) Logger.LogError("这是非SDK环境，不可调用：" + operation);
        return sdk;
    }

    /// <summary>
    /// The host's message channel: calls the public method <paramref name="methodName"/> (taking one text, or none)
    /// of the components on the scene object named <paramref name="objectName"/>. Callable from any thread; the
    /// call runs on the main thread at the start of the next frame. A missing object or method is an error line.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThreadDispatcher.Enqueue(() => Deliver(objectName, methodName, message ?? ""));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogError($"The host's message {methodName} found no object named {objectName}");
            return;
        }
        bool received = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var type = component.GetType();
            var withText = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            var bare = withText is null ? type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) : null;
            if (withText is null && bare is null) continue;
            received = true;
            try
            {
                if (withText is not null) withText.Invoke(component, [message]);
                else bare!.Invoke(component, null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!received) Debug.LogError($"The host's message {methodName} has no receiver on {objectName}");
    }

    static HostBridge() => ShellState.Register(Reset);

    /// <summary>Empties every slot, as a new process starts.</summary>
    private static void Reset()
    {
        currentActivity = null;
        PushAnalytics = null;
        Attribution = null;
        Social = null;
        Review = null;
        Ads = null;
    }
}
