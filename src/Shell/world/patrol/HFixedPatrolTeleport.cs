using Engine;

namespace Qx.Patrol;

/// <summary>A jump: the character turns towards the watch point (the target unless set) and is placed at the target.</summary>
public sealed class HFixedPatrolTeleport : IFixedPatrol
{
    public Vector3 targetPosition;

    public HFixedPatrolTeleport(Vector3 mTargetPosition) => targetPosition = mTargetPosition;

    public override void OnEnter(PatrolData patrolData)
    {
        base.OnEnter(patrolData);
        if (IsUnset(watchPoint)) watchPoint = targetPosition;
        if (model == null) return;
        if (watchPoint != model.localPosition) model.localEulerAngles = new Vector3(0f, LookAt(watchPoint).eulerAngles.y, 0f);
        model.localPosition = targetPosition;
    }

    public override void PlayAniname() { }
    public override void OnFixedUpdate() { }
    public override bool IsDone() => true;
    public override void OnLeave() { }
}
