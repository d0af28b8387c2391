using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Qx.SDK;

namespace Platform.Desktop;

/// <summary>The push-and-analytics SDK on the desktop: events go to the event log; a push token follows a good start.</summary>
public sealed class DesktopPushAnalytics : IPushAnalyticsSdk
{
    private readonly DesktopHost _host;

    internal DesktopPushAnalytics(DesktopHost host) => _host = host;

    public object DefaultApp { get; } = new();
    public bool CollectionEnabled { get; private set; }
    public TimeSpan SessionTimeout { get; private set; }

    /// <summary>
    /// Guards _tokenReceived and _token together, because listeners may subscribe on one thread
    /// while NewToken runs on the host's.
    /// </summary>
    private readonly Lock _gate = new();
    private Action<string>? _tokenReceived;
    private string? _token;

    /// <summary>The device's push token: a listener that comes after the token was made hears of it at once.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            string? token;
            // Adding the listener and reading the token under one lock means a token made at the
            // same moment reaches it once: either NewToken's copy of the list includes it, or the
            // token is already here to be sent below.
            lock (_gate)
            {
                _tokenReceived += value;
                token = _token;
            }
            if (token is not null && value is not null) _host.Answer(0, () => value(token));
        }
        remove
        {
            lock (_gate) _tokenReceived -= value;
        }
    }

    /// <summary>Answers on the host's thread; when the dependencies are there, a new push token follows.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Keeps code awaiting the task from running inside SetResult, where it would hold up the
        // host's thread and delay the token.
        var answer = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var status = _host.Script.Enabled ? _host.Script.Dependencies : DependencyStatus.Available;
        _host.Answer(_host.AnswerDelay, () =>
        {
            answer.SetResult(status);
            if (status == DependencyStatus.Available)
                _host.Answer(0, NewToken);
        });
        return answer.Task;
    }

    private void NewToken()
    {
        // 32 random bytes give 64 hex digits. Each successful dependency check makes another
        // token, which replaces the last and is announced again.
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Action<string>? listeners;
        lock (_gate)
        {
            _token = token;
            listeners = _tokenReceived;
        }
        // Called from the copy after the lock is released, so a slow listener does not block other
        // threads that subscribe or unsubscribe.
        listeners?.Invoke(token);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Collection starts out off, so events logged before it is switched on are dropped, not
        // kept for later.
        if (!CollectionEnabled) return;
        var values = new JsonObject();
        // A number wins over text, a parameter with neither becomes "", and a repeated name keeps
        // its last value.
        foreach (var p in parameters) values[p.Name] = p.Number is { } n ? JsonValue.Create(n) : JsonValue.Create(p.Text ?? "");
        _host.Events.Append("analytics", name, values);
    }
}

/// <summary>The attribution SDK on the desktop: a device id kept in the data folder, events to the event log.</summary>
public sealed class DesktopAttribution : IAttributionSdk
{
    private const string DeviceIdFile = "desktop_device_id.txt";
    private readonly DesktopHost _host;
    private string? _deviceId;

    internal DesktopAttribution(DesktopHost host) => _host = host;

    public string? CustomerUserId { get; private set; }

    /// <summary>
    /// Looks in memory, then in the file, and only then makes an id: the current Unix milliseconds,
    /// a hyphen and 16 hex digits. Saving it keeps the id the same across runs for as long as the
    /// file stays.
    /// </summary>
    public string GetDeviceId()
    {
        if (_deviceId is not null) return _deviceId;
        string path = Path.Combine(_host.DataFolder, DeviceIdFile);
        if (File.Exists(path)) return _deviceId = File.ReadAllText(path).Trim();
        _deviceId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Directory.CreateDirectory(_host.DataFolder);
        File.WriteAllText(path, _deviceId);
        return _deviceId;
    }

    public void SetCustomerUserId(string userId)
    {
        CustomerUserId = userId;
        _host.Events.Append("attribution", "set_customer_user_id", new JsonObject { ["userId"] = userId });
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        var parameters = new JsonObject();
        foreach (var (key, value) in values) parameters[key] = value;
        _host.Events.Append("attribution", eventName, parameters);
    }

    /// <summary>Takes the uninstall-tracking token; the log records that one came, not the token.</summary>
    public void UpdateServerUninstallToken(string token) =>
        _host.Events.Append("attribution", "uninstall_token", new JsonObject { ["length"] = token.Length });
}

/// <summary>The social SDK on the desktop: starts on the host's thread, logs in with the scripted outcome, events to the event log.</summary>
public sealed class DesktopSocial : ISocialSdk
{
    private readonly DesktopHost _host;
    /// <summary>
    /// Volatile because the host's thread sets it while other threads may read it.
    /// </summary>
    private volatile bool _initialized;

    internal DesktopSocial(DesktopHost host) => _host = host;

    public bool IsInitialized => _initialized;
    public bool AppActivated { get; private set; }
    public IReadOnlyList<string> GrantedPermissions { get; private set; } = [];

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged) => _host.Answer(_host.AnswerDelay, () =>
    {
        // Set before the callback, so code run from it already sees IsInitialized as true.
        _initialized = true;
        onInitComplete();
    });

    public void ActivateApp()
    {
        AppActivated = true;
        _host.Events.Append("social", "activate_app");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        // Read at the time of the call, so changing the script during the delay does not alter
        // this login.
        var outcome = _host.Script.Enabled ? _host.Script.SocialLogin : SocialLoginOutcome.Success;
        _host.Answer(_host.AnswerDelay, () =>
        {
            // Stored before the result is reported, so the callback can read them; a login that
            // fails or is cancelled leaves earlier permissions in place.
            if (outcome == SocialLoginOutcome.Success) GrantedPermissions = permissions.ToList();
            onResult(new SocialLoginResult(outcome, outcome == SocialLoginOutcome.Error ? "the desktop social service refused" : ""));
        });
    }

    public void LogOut() => GrantedPermissions = [];

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        var values = new JsonObject { ["valueToSum"] = valueToSum };
        // Only long, double and bool keep their JSON type. Any other value is written as text, so
        // an int 5 becomes "5", and null becomes "".
        foreach (var (key, value) in parameters)
            values[key] = value switch
            {
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                bool b => JsonValue.Create(b),
                _ => JsonValue.Create(value?.ToString() ?? ""),
            };
        _host.Events.Append("social", eventName, values);
    }
}
