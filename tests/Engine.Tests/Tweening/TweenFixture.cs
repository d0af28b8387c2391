namespace Engine.Tests.Tweening;

/// <summary>A host stepped in frames of 1/8 s, which keep tween times exact in binary floating point.</summary>
public abstract class TweenFixture : HostFixture
{
    protected const float Frame = 0.125f;

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Frame), Frame);
}
