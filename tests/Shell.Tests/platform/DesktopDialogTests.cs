/*
 * Covers the host with scripting switched off, when sign-in, purchase, rating and ads wait for a
 * button in the scene. A test makes the channel call, finds the dialog by name, presses a button
 * through its onClick and then steps frames until the result is recorded. Sign-in and purchase
 * dialogs exist as soon as the call returns, while the rating dialog needs some frames.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Platform.Desktop;
using Qx.ADS;
using Qx.SDK;

namespace Shell.Tests.platform;

/// <summary>The desktop host's interactive mode: its dialogs and the ad overlay, answered by pressing their buttons.</summary>
public sealed class DesktopDialogTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public DesktopDialogTests()
    {
        // The fixture turns scripting on, so it has to be turned off before the first call.
        _f.Desktop.Script.Enabled = false;
        SDKChannel.SetOnSDKCallback(_f.Record);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Splits at the first slash: "SignInDialog/frame/Sign in" finds the root object SignInDialog,
    /// then its descendant "frame/Sign in". A name that doesn't exist throws and so fails the test.
    /// </summary>
    private static void Press(string path) => GameObject.Find(path.Split('/')[0])!.transform.Find(path[(path.IndexOf('/') + 1)..])!
        .GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void The_sign_in_dialog_signs_in_with_the_account_name_typed()
    {
        SDKChannel.Login();
        var field = GameObject.Find("SignInDialog")!.transform.Find("frame/Account")!.GetComponent<InputField>()!;
        Assert.Equal("desktop-player", field.text);
        // The spaces around the name are expected to be trimmed from displayName.
        field.text = "  工厂主  ";
        Assert.Empty(_f.Results());
        Press("SignInDialog/frame/Sign in");
        _f.Host.Step();
        Assert.Null(GameObject.Find("SignInDialog"));
        var (code, content, _, _) = Assert.Single(_f.WaitFor(1));
        Assert.Equal(((int)ESDKCallType.LoginSuccess, "工厂主"), (code, (string?)JsonNode.Parse(content)!["displayName"]));
    }

    [Fact]
    public void The_purchase_dialog_shows_product_and_price_and_a_second_dialog_cancels_the_first()
    {
        SDKChannel.BuyProduct("gem_pack_1", "{}");
        var text = GameObject.Find("PurchaseDialog")!.transform.Find("frame/text")!.GetComponent<Text>()!.text;
        Assert.Equal("gem_pack_1\n0.99 USD", text);
        // Opening a second dialog answers the first with PayCancel, so two results arrive although
        // one button is pressed.
        SDKChannel.BuyProduct("gem_pack_1", "{}");
        Press("PurchaseDialog/frame/Fail");
        Assert.Equal([(int)ESDKCallType.PayCancel, (int)ESDKCallType.PayFailure], _f.WaitFor(2).Select(r => r.Code));
        Assert.Empty(_f.Desktop.UnconsumedPurchases);
    }

    [Fact]
    public void The_rating_dialog_gives_the_stars_pressed()
    {
        SDKChannel.OpenReview();
        _f.Host.StepUntil(() => GameObject.Find("RatingDialog") != null, 0f);
        Press("RatingDialog/frame/Star3");
        _f.Host.StepUntil(() => _f.Host.Lines().Contains("open review over !"), 0f);
        Assert.Equal(3, _f.Desktop.Review.LastRating);
    }

    [Fact]
    public void The_ad_overlay_counts_down_to_the_reward_and_closed_early_gives_none()
    {
        var ads = new GameObject("Ads").AddComponent<ADSChannelAppLovinMax>();
        _f.Desktop.Ads.AdSeconds = 2f;
        ads.InitializedADS("unit", _f.Record);
        _f.Host.StepUntil(() => ads.IsReady(), 0.1f);

        ads.ShowRewardedVideo("a");
        var overlay = _f.Desktop.Ads.Overlay!;
        overlay.AdButton!.onClick.Invoke();
        // Ten frames of 0.1 s use up 1 s of the 2 s ad.
        _f.Host.Step(10, 0.1f);
        Assert.False(overlay.Earned);
        Assert.Equal("Reward in 1 s", overlay.transform.Find("Countdown")!.GetComponent<Text>()!.text);
        // Eleven frames and not ten, so that float rounding can't leave the countdown just short
        // of 2 s.
        _f.Host.Step(11, 0.1f);
        Assert.True(overlay.Earned);
        overlay.CloseButton!.onClick.Invoke();
        _f.Host.StepUntil(() => _f.Results().Any(r => r.Code == (int)EADSCallType.RegainsFocus), 0f);
        Assert.Contains(_f.Results(), r => r.Code == (int)EADSCallType.ShowFinished);
        Assert.Contains(_f.Results(), r => r.Code == (int)EADSCallType.AdClicked);

        _f.Host.StepUntil(() => ads.IsReady(), 0.1f);
        // Results of both shows share one list; skipping this many leaves those of the second,
        // which is closed at once.
        int before = _f.Results().Count;
        ads.ShowRewardedVideo("b");
        _f.Desktop.Ads.Overlay!.CloseButton!.onClick.Invoke();
        _f.Host.StepUntil(() => _f.Results().Skip(before).Any(r => r.Code == (int)EADSCallType.RegainsFocus), 0f);
        Assert.DoesNotContain(_f.Results().Skip(before), r => r.Code == (int)EADSCallType.ShowFinished);
    }
}
