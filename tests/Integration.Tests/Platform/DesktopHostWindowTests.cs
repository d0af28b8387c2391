/*
 * Drives a purchase and a rewarded ad from Lua scripts through the desktop platform and back, in a
 * real window. Open must run first: it prepares the folders, host, window, input, platform and Lua
 * state. The script then registers callbacks that append lines to the global Lua table "results",
 * which Results reads from C#. Nothing advances by itself: WaitFor and Frames step the window, so
 * callbacks, countdowns and pointer input progress between checks.
 */
using System.Text;
using Engine;
using Engine.EventSystems;
using Engine.Raylib;
using Engine.UI;
using Integration.Tests.Game;
using static Integration.Tests.Game.WindowChecks;
using LuaRuntime;
using Platform.Desktop;
using Qx.ADS;
using Qx.SDK;

namespace Integration.Tests.Platform;

/// <summary>
/// The desktop host in a real window, clicked with the real pointer: a purchase confirmed in its dialog and a rewarded
/// ad watched to its end deliver their callbacks to the scripts. Screenshots of both are kept in the test output's
/// "screenshots" folder.
/// </summary>
public sealed class DesktopHostWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// Click finds the window by this title, so no other open window may match it.
    /// </summary>
    private const string Title = "desktop host window test";

    private readonly TempFolder _root = new("desktop-host");
    private readonly List<string> _console = new();
    /// <summary>
    /// These stay null until Open reaches them, so Dispose can also clean up after an Open that
    /// failed halfway.
    /// </summary>
    private EngineHost? _host;
    private GameWindow? _window;
    private DesktopHost? _desktop;
    private LuaState? _lua;
    private IDisposable? _display;

    public void Dispose()
    {
        // The order matters: the Lua state goes before the platform and window it calls into, and
        // the window before its host. The display is released only when the window is gone, and
        // the temporary folder, which holds the data, is deleted last.
        _lua?.Dispose();
        _desktop?.Dispose();
        Logger.OnApplicationQuit();
        _window?.Dispose();
        if (_host is not null)
        {
            // A host that has already quit must not be told to quit again.
            if (!_host.HasQuit) _host.Quit();
            _host.Dispose();
        }
        Application.logMessageReceived -= Capture;
        ShellState.Reset();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        _display?.Dispose();
        _root.Dispose();
    }

    private void Capture(string text, string stack, LogType type)
    {
        // Log lines may come from other threads; Logged reads the list under the same lock.
        lock (_console) _console.Add(text);
    }

    [GamePointerFact]
    public void A_purchase_confirmed_in_its_dialog_and_an_ad_watched_to_its_end_reach_the_scripts()
    {
        Open();
        // The scripts list every callback they receive, on a label of their own.
        _lua!.DoString("""
            local cjson = require("cjson")
            local GameObject, Vector2 = Engine.GameObject, Engine.Vector2
            local canvasObject = GameObject("ScriptsLog")
            canvasObject:AddComponent(typeof(Engine.Canvas)).renderMode = Engine.RenderMode.ScreenSpaceOverlay
            local lines = GameObject("Lines")
            lines.transform:SetParent(canvasObject.transform, false)
            local label = lines:AddComponent(typeof(Engine.UI.Text))
            label.font = Engine.Resources.Load("UI/Font", typeof(Engine.Font))
            label.fontSize = 24
            label.color = Engine.Color(0.5, 1, 0.6, 1)
            local rect = lines:GetComponent(typeof(Engine.RectTransform))
            rect.anchorMin, rect.anchorMax = Vector2(0.05, 0.05), Vector2(0.95, 0.95)
            rect.sizeDelta = Vector2(0, 0)
            results = {}
            local function show(line)
              results[#results + 1] = line
              label.text = "The scripts received:\n" .. table.concat(results, "\n")
            end
            Qx.SDK.SDKChannel.SetOnSDKCallback(System.Action_int_string.New(function(code, content)
              show("sdk " .. code .. " " .. tostring(cjson.decode(content).productId))
            end))
            Qx.ADS.ADSChannelAppLovinMax.instance:InitializedADS("unit-1", System.Action_int_string.New(function(code, message)
              show("ads " .. code)
            end))
            Qx.SDK.SDKChannel.BuyProduct("gem_pack_1", '{"accountId":"acc-1"}')
            """, "window test");

        // The dialog is the result of the script's last statement, BuyProduct.
        var dialog = WaitForObject("PurchaseDialog");
        Frames(3);
        var shot = Screenshot("desktop-host-purchase.png");
        // Samples a strip 400 pixels wide from x = 640 - 200 = 440 and asks for near-white in over
        // 80 percent of it, which leaves room for text.
        Assert.True(Share(shot, Width / 2 - 200, Height / 2 - 60, 400, 40, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.85f) > 0.8f,
            "the purchase dialog's frame in the middle of the window");
        Click(dialog.transform.Find("frame/Buy")!);
        // The line is built by the script's callback as "sdk", the code and the product id decoded
        // from the JSON content.
        WaitFor(() => Results().Contains("sdk 11 gem_pack_1"), "the purchase's callback in the scripts");
        // The ad must have loaded before the script asks to show it.
        WaitFor(() => Results().Contains("ads 2"), "the first ad to load");

        _lua.DoString("Qx.ADS.ADSChannelAppLovinMax.instance:ShowRewardedVideo('double_income')", "window test");
        var overlay = WaitForObject("AdOverlay").GetComponent<AdOverlay>()!;
        // Clicks the ad itself while it plays; the click count of 1 is checked at the end.
        Click(overlay.AdButton!.transform);
        Frames(2);
        var adShot = Screenshot("desktop-host-rewarded-ad.png");
        // The sample lies near a corner, away from the middle, so it is dark blue only if the ad
        // covers the whole window and not just its centre.
        Assert.True(Share(adShot, 20, 20, 200, 100, c => c.b > c.r + 0.05f && c.r < 0.15f) > 0.9f, "the ad covering the window");
        // Closing waits for the reward to be earned, so that the sequence below is that of an ad
        // watched to its end.
        WaitFor(() => overlay.Earned, "the ad's countdown to end");
        Frames(2);
        Screenshot("desktop-host-reward-earned.png");
        Click(overlay.CloseButton!.transform);
        WaitFor(() => Results().Contains("ads 10"), "the ad's end to reach the scripts");
        Frames(2);
        var log = Screenshot("desktop-host-callbacks.png");
        // The region starts at the label's margin: 0.05 * 1280 = 64 and 0.05 * 720 = 36. The
        // label's green (0.5, 1, 0.6) passes the test, and thin letters fill little of the area,
        // hence the low bound of 1 percent.
        Assert.True(Share(log, 64, 36, 600, 300, c => c.g > 0.8f && c.r < 0.7f) > 0.01f, "the scripts' list of callbacks");

        var ads = Results().Where(r => r.StartsWith("ads ")).Select(r => int.Parse(r[4..])).ToList();
        // Order counts here, not just presence. Take(9) ends with the awaited code 10, so codes
        // that arrive after it are not judged.
        Assert.Equal([1, 2, 4, 9, 11, 8, 5, 7, 10], ads.Take(9));
        Assert.Equal(1, overlay.Clicks);
        // The purchase is still unconsumed, so its token can be read here; it must appear neither
        // in the console nor in the log file.
        string token = Assert.Single(_desktop!.UnconsumedPurchases).PurchaseToken;
        Assert.DoesNotContain(token, Logged());
    }

    private void Open()
    {
        string package = _root.File("package"), data = _root.File("data");
        Directory.CreateDirectory(Path.Combine(package, "Resources", "UI"));
        // Placed so that the script's Resources.Load("UI/Font") finds it.
        File.Copy(Integration.Tests.HotUpdate.HotUpdateWorld.FontFile, Path.Combine(package, "Resources", "UI", "Font.ttf"));
        Engine.Debug.EchoToConsole = false;
        Application.persistentDataPath = data;
        Application.streamingAssetsPath = package;
        // Held before the window opens, so that tests sharing the lock do not compete for the
        // screen and pointer.
        _display = DisplayLock.Take();
        _host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        Application.logMessageReceived += Capture;
        // Opening returns null on failure; the exception then carries the reason.
        _window = GameWindow.Open(_host, new WindowOptions { Title = Title, Width = Width, Height = Height, VSync = false, Resizable = false, Audio = false },
            out string error) ?? throw new InvalidOperationException(error);
        Logger.Init(PathRule.AppCachePath);
        // Without an event system and an input module the pointer's clicks would not reach the
        // buttons.
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        // The catalogue must hold the product id that the script buys.
        _desktop = DesktopHost.Install(data, new Dictionary<string, string> { ["gem_pack_1"] = "0.99 USD" });
        // At the 1/60 second step of Frames, 1.5 seconds are 90 frames.
        _desktop.Ads.AdSeconds = 1.5f;
        // The component must exist before the script runs, because the script uses its static
        // instance.
        new GameObject("PlatformSdks").AddComponent<ADSChannelAppLovinMax>();
        _lua = new LuaState();
        ExportedApi.Register(_lua);
        // Makes the script's require("cjson") resolve to the native module.
        LuaRuntime.Modules.NativeModules.Preload(_lua, "cjson");
        LuaFunManager.Instance.luaState = _lua;
        Frames(3);
    }

    /// <summary>
    /// Gives an empty list as long as the script has not created the table, so it can be polled at
    /// any time after Open.
    /// </summary>
    private List<string> Results() => _lua!["results"] is LuaTable t ? t.ToArray<string>().ToList() : [];

    private string Logged()
    {
        var sb = new StringBuilder();
        lock (_console) sb.AppendJoin("\n", _console);
        // Sharing for reading and writing lets the file be opened while the logger may still hold
        // it for writing.
        using var s = new FileStream(Logger.LogFileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return sb.Append('\n').Append(new StreamReader(s, Encoding.UTF8).ReadToEnd()).ToString();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _window!.Frame(1f / 60f);
    }

    private void WaitFor(Func<bool> done, string what) =>
        Wait.Until(done, () => Frames(1), what, detail: () => "the scripts saw: " + string.Join(", ", Results()));

    private GameObject WaitForObject(string name)
    {
        WaitFor(() => GameObject.Find(name) != null, "the object " + name);
        return GameObject.Find(name)!;
    }

    /// <summary>Clicks the middle of an interface element with the real pointer, stepping frames until the window has
    /// seen the pointer arrive, the button go down and come up.</summary>
    private void Click(Transform element)
    {
        var corners = new Vector3[4];
        ((RectTransform)element).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the middle: (100, 200) and
        // (300, 260) give (200, 230).
        var centre = (corners[0] + corners[2]) / 2f;
        int x = (int)centre.x, y = (int)centre.y;
        // The pointer tool counts y from the top, the engine from the bottom: y = 230 in a
        // 720-pixel window becomes 490.
        Xdo("search", "--sync", "--name", Title, "mousemove", "--window", "%1", $"{x}", $"{Screen.height - y}");
        WaitFor(() => (int)Input.mousePosition.x == x, "the pointer to arrive");
        Xdo("mousedown", "1");
        // Press and release are each awaited; sent back to back, both could fall between two
        // frames and the click would be lost.
        WaitFor(() => Input.GetMouseButton(0), "the button to go down");
        Xdo("mouseup", "1");
        WaitFor(() => !Input.GetMouseButton(0), "the button to come up");
        Frames(2);
    }

    private Texture2D Screenshot(string name) => WindowChecks.Screenshot(_window!, name, () => Frames(1));
}
