using System.Text.Json.Nodes;
using Qx.SDK;

namespace Platform.Desktop;

/// <summary>The in-app review on the desktop: the launch shows the rating dialog; the stars given go to the event log.</summary>
public sealed class DesktopReview : IReviewService
{
    private readonly DesktopHost _host;

    internal DesktopReview(DesktopHost host) => _host = host;

    /// <summary>The stars of the last rating (0 for "not now"), or null before any.</summary>
    public int? LastRating { get; private set; }

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        int error = _host.Script.Enabled ? _host.Script.ReviewError : 0;
        _host.Answer(_host.AnswerDelay, () => op.Complete(error, error == 0 ? new object() : null));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object? reviewInfo)
    {
        var op = new ReviewOperation();
        void Rated(int stars)
        {
            LastRating = stars;
            _host.Events.Append("review", "rating", new JsonObject { ["stars"] = stars });
            _host.Answer(0, () => op.Complete(0));
        }
        if (reviewInfo is null) op.Complete(-1);
        else if (_host.Script.Enabled) Rated(_host.Script.Rating);
        else _host.Window.Rating(Rated);
        return op;
    }
}
