using Engine;

/// <summary>Settings of a spinning wheel for the scripts (start and end speed, turns); the component itself does nothing.</summary>
public sealed class WheelTween : GameBehaviour
{
    public float mStartSpeed;
    public float mEndSpeed;
    public int mCount;
}
