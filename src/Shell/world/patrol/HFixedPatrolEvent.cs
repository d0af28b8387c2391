namespace Qx.Patrol;

/// <summary>A notice to the scripts: on entry the route's event callback gets (<see cref="funcName"/>, <see cref="param"/>).</summary>
public sealed class HFixedPatrolEvent : IFixedPatrol
{
    public string funcName;
    public string param;

    public HFixedPatrolEvent(string mFuncName, string mParam)
    {
        funcName = mFuncName;
        param = mParam;
    }

    public override void OnEnter(PatrolData patrolData)
    {
        base.OnEnter(patrolData);
        patrolData.eventCallback?.Invoke(funcName, param);
    }

    public override void PlayAniname() { }
    public override void OnFixedUpdate() { }
    public override bool IsDone() => true;
    public override void OnLeave() { }
}
