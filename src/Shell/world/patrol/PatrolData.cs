using Engine;

namespace Qx.Patrol;

/// <summary>A route's settings, copied whole into every step it enters.</summary>
public struct PatrolData
{
    internal StateAnimator? animator;
    public float aniSpeed;
    /// <summary>Walking speed in local units per second.</summary>
    public float moveSpeed;
    /// <summary>Turning factor per second.</summary>
    public float rotateSpeed;
    /// <summary>Called by event steps with (function name, parameter).</summary>
    public Action<string, string>? eventCallback;
    /// <summary>Every step goes back to the end of the queue when it starts.</summary>
    public bool isLoop;
    /// <summary>The character the steps move: the model instance under the controller's object.</summary>
    internal Transform? model;
}
