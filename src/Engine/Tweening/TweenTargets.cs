namespace Engine.Tweening;

/// <summary>
/// Control of the tweens that have a component or material as their target, as the scripts call it
/// (<c>obj.transform:DOKill()</c>). Each returns how many tweens it reached.
/// </summary>
public static class TweenTargets
{
    /// <summary>Kills the target's tweens, jumping them to their end first when <paramref name="complete"/>.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
    /// <summary>Jumps the target's tweens to their end (their complete callbacks run).</summary>
    public static int DOComplete(this Component target, bool withCallbacks = true) => Tweens.Complete(target, withCallbacks);
    public static int DOPause(this Component target) => Tweens.Pause(target);
    public static int DOPlay(this Component target) => Tweens.Play(target);
    public static int DORestart(this Component target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);
    public static int DORewind(this Component target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);
    public static int DOTogglePause(this Component target) => Tweens.TogglePause(target);
    public static int DOPlayForward(this Component target) => Tweens.PlayForward(target);
    public static int DOPlayBackwards(this Component target) => Tweens.PlayBackwards(target);
    public static int DOFlip(this Component target) => Tweens.Flip(target);
    public static int DOGoto(this Component target, float to, bool andPlay = false) => Tweens.Goto(target, to, andPlay);

    public static int DOKill(this Material target, bool complete = false) => Tweens.Kill(target, complete);
    public static int DOComplete(this Material target, bool withCallbacks = true) => Tweens.Complete(target, withCallbacks);
    public static int DOPause(this Material target) => Tweens.Pause(target);
    public static int DOPlay(this Material target) => Tweens.Play(target);
}
