using Qx.SDK;

namespace Platform.Desktop;

/// <summary>How a sign-in, a purchase or a consumption ends.</summary>
public enum HostOutcome { Success, Failure, Cancel }

/// <summary>How a shown rewarded ad ends.</summary>
public enum AdWatch { ToEnd, ClosedEarly, DisplayFails }

/// <summary>
/// The desktop host's scripted mode, for tests: with <see cref="Enabled"/> every stand-in answers at once (after
/// <see cref="Delay"/> seconds of the game's real time) with the outcome set here, and no dialog is shown.
/// </summary>
public sealed class HostScript
{
    public bool Enabled { get; set; }
    public float Delay { get; set; }

    public HostOutcome SignIn { get; set; } = HostOutcome.Success;
    public string AccountName { get; set; } = "desktop-player";
    public HostOutcome Purchase { get; set; } = HostOutcome.Success;
    public HostOutcome Consume { get; set; } = HostOutcome.Success;

    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;
    public SocialLoginOutcome SocialLogin { get; set; } = SocialLoginOutcome.Success;

    /// <summary>The next ad loads that fail before one succeeds.</summary>
    public int FailLoads { get; set; }
    public AdWatch Watch { get; set; } = AdWatch.ToEnd;
    /// <summary>Clicks on each shown ad.</summary>
    public int AdClicks { get; set; }

    /// <summary>The stars given in the rating dialog, and the error code of the review service's request (0 for none).</summary>
    public int Rating { get; set; } = 5;
    public int ReviewError { get; set; }
}
