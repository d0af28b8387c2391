using Engine;

namespace Qx.Patrol;

/// <summary>
/// A walk to <see cref="targetPosition"/> at the step's speed, turning towards <see cref="IFixedPatrol.watchPoint"/>
/// (the target unless set) as it goes; it ends on arrival. Scene routes mark their walks <see cref="isNotVipPatrol"/>,
/// which turns towards the target instead and honours <see cref="teleportation"/> (a jump to the target).
/// </summary>
public sealed class HFixedPatrolWalk : AnimatedPatrolStep
{
    public bool rotateAnimation;
    public bool teleportation;
    public Vector3 targetPosition;
    public bool isNotVipPatrol;
    private bool _reportedSpeed;

    public HFixedPatrolWalk(string mAniName, Vector3 mTargetPosition) : base(mAniName) => targetPosition = mTargetPosition;

    public void SetRotateAnimation(bool value) => rotateAnimation = value;
    public void SetTeleportation(bool value) => teleportation = value;
    public void SetIsNotVipPatrol(bool value) => isNotVipPatrol = value;

    public override void OnEnter(PatrolData patrolData)
    {
        isFocus = true;
        base.OnEnter(patrolData);
        if (IsUnset(watchPoint)) watchPoint = targetPosition;
        PlayAniname();
        if (model == null) return;
        if (moveSpeed <= 0f && !(isNotVipPatrol && teleportation) && model.localPosition != targetPosition && !_reportedSpeed)
        {
            // Without a speed the walk would never arrive, and the route would stall without a word.
            _reportedSpeed = true;
            Logger.LogErrorFormat("巡逻行走速度为0，无法到达：{0}, 经理:{1}", targetPosition, model.name);
        }
        if (!isNotVipPatrol) return;
        if (!rotateAnimation && model.localPosition != targetPosition) model.localRotation = LookAt(targetPosition);
        if (teleportation) model.localPosition = targetPosition;
    }

    public override void OnFixedUpdate()
    {
        if (model == null) return;
        float dt = Time.fixedDeltaTime;
        if (!isNotVipPatrol && watchPoint != model.localPosition)
        {
            float yaw = LookAt(watchPoint).eulerAngles.y;
            model.localEulerAngles = Vector3.Slerp(model.localEulerAngles, new Vector3(0f, yaw, 0f), dt * rotateSpeed);
        }
        else if (isNotVipPatrol && rotateAnimation && model.localPosition != targetPosition)
            model.localRotation = Quaternion.Slerp(model.localRotation, LookAt(targetPosition), dt * rotateSpeed);
        model.localPosition = Vector3.MoveTowards(model.localPosition, targetPosition, dt * moveSpeed);
    }

    public override bool IsDone() => model == null || model.localPosition == targetPosition;

    public override void OnLeave()
    {
        ReleaseEffect();
        isFocus = false;
    }
}
