namespace Qx.SDK;

/// <summary>One step of the in-app review service: done at some later frame, with an error code (0 for none).</summary>
public sealed class ReviewOperation
{
    private volatile bool _isDone;

    public bool IsDone => _isDone;
    public int Error { get; private set; }

    /// <summary>The review information a successful request hands to the launch.</summary>
    public object? Info { get; private set; }

    /// <summary>Ends the step; callable from any thread.</summary>
    public void Complete(int error, object? info = null)
    {
        Error = error;
        Info = info;
        _isDone = true;
    }
}

/// <summary>The in-app review service: request a review flow, then launch it.</summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}
