using Engine;

namespace Qx.Patrol;

/// <summary>
/// A stay at a station: the character (placed at <see cref="idlePoint"/> when set) plays its idle state
/// <see cref="loopStart"/> times, facing <see cref="watchPoint"/> (turning smoothly with <see cref="rotateAnimation"/>,
/// at once without), and is placed at <see cref="fallPoint"/> when it leaves. Built with 0 or fewer rounds it idles
/// until <see cref="IFixedPatrol.ImmediatelyDone"/>.
/// </summary>
public sealed class HFixedPatrolIdle : AnimatedPatrolStep
{
    public Vector3 idlePoint;
    public Vector3 fallPoint;
    public bool rotateAnimation = true;
    public int loopCount;
    public int loopStart;

    public HFixedPatrolIdle(string mAniName, int mLoopCount) : base(mAniName)
    {
        loopCount = mLoopCount;
        loopStart = mLoopCount;
    }

    public void SetIdlePoint(Vector3 point) => idlePoint = point;
    public void SetFallPoint(Vector3 point) => fallPoint = point;
    public void SetRotateAnimation(bool value) => rotateAnimation = value;

    public override void OnEnter(PatrolData patrolData)
    {
        isFocus = true;
        base.OnEnter(patrolData);
        if (patrolData.isLoop) loopCount = loopStart;
        NextRound();
    }

    private void NextRound()
    {
        if (model != null && !IsUnset(idlePoint)) model.localPosition = idlePoint;
        PlayAniname();
        if (model != null && !rotateAnimation && watchPoint != model.localPosition) model.localRotation = LookAt(watchPoint);
        loopCount--;
    }

    public override void OnFixedUpdate()
    {
        if (model == null || !rotateAnimation || watchPoint == model.localPosition) return;
        model.localRotation = Quaternion.Slerp(model.localRotation, LookAt(watchPoint), Time.fixedDeltaTime * rotateSpeed);
    }

    public override bool IsDone()
    {
        if (isDone) return true;
        if (animator == null) return false;
        var state = animator.GetCurrentStateInfo(0);
        if (!state.IsName(aniName)) return false;
        float t = state.normalizedTime;
        if (loopCount != 0 && t >= 1f)
        {
            NextRound();
            return false;
        }
        return t >= 1f && loopCount == 0;
    }

    public override void OnLeave()
    {
        ReleaseEffect();
        if (model != null && !IsUnset(fallPoint)) model.localPosition = fallPoint;
        isFocus = false;
    }
}
