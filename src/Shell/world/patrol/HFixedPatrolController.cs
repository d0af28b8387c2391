using CS;
using Engine;
using Quince.Loader;

namespace Qx.Patrol;

/// <summary>
/// Drives one character along a queue of route steps on the physics step. <see cref="SetParams"/> loads the model
/// under this object (holding one reference of it); steps run one after another, and on a looping route each step
/// goes back to the end of the queue as it starts. Disabled, the route pauses where it is; enabled again, the
/// running step's animation starts over. Destroyed, it removes the model and the running step's effect and gives
/// both back.
/// </summary>
public sealed class HFixedPatrolController : GameBehaviour
{
    public PatrolData patrolData;
    public string npcModel = "";
    public IFixedPatrol? curPatrol;
    public readonly Queue<IFixedPatrol> patrolQueue = new();
    public GameObject? patrolGo;
    public StateAnimator? animator;
    private bool _holdsModel;

    public void SetParams(PatrolData mPatrolData, string mNpcModel, string npcName)
    {
        // A second call replaces the model: the first one is removed and given back (after the new one is loaded,
        // so a bundle both use stays open), not left behind.
        var loaded = CSUIHelper.AddChildAndLoad(gameObject, mNpcModel);
        ReleaseModel();
        npcModel = mNpcModel;
        patrolGo = loaded;
        patrolData = mPatrolData;
        if (patrolGo == null) return;
        _holdsModel = true;
        patrolGo.name = npcName;
        animator = patrolGo.GetComponent<StateAnimator>() ?? patrolGo.GetComponentInChildren<StateAnimator>();
        patrolData.animator = animator;
        patrolData.model = patrolGo.transform;
    }

    /// <summary>Appends a step; a missing one (a script's nil) is reported and left out, so the route runs on.</summary>
    public void Enqueue(IFixedPatrol? patrol)
    {
        if (patrol == null)
        {
            Logger.LogErrorFormat("巡逻步骤为空，已忽略：{0}", name);
            return;
        }
        patrolQueue.Enqueue(patrol);
    }

    public void StartPatrol()
    {
        if (curPatrol == null && patrolGo != null) NextPatrol();
    }

    public bool IsDone() => !patrolData.isLoop && patrolQueue.Count == 0 && curPatrol == null;

    private void NextPatrol()
    {
        if (patrolQueue.Count == 0) return;
        curPatrol = patrolQueue.Dequeue();
        if (patrolData.isLoop) patrolQueue.Enqueue(curPatrol);
        curPatrol.OnEnter(patrolData);
    }

    private void CheckDone()
    {
        if (curPatrol == null || !curPatrol.IsDone()) return;
        curPatrol.OnLeave();
        curPatrol = null;
        NextPatrol();
    }

    protected override void OnEnable() => EnableStep();

    protected override void FixedUpdate() => FixedStep();

    protected override void OnDestroy() => DestroyRoute();

    /// <summary>What enabling does (the scripts may call it too): start the route, or replay the running step's animation.</summary>
    public void EnableStep()
    {
        if (curPatrol == null) StartPatrol();
        else if (curPatrol.isFocus) curPatrol.PlayAniname();
    }

    /// <summary>One physics step of the running step.</summary>
    public void FixedStep()
    {
        if (curPatrol == null) return;
        curPatrol.OnFixedUpdate();
        CheckDone();
    }

    /// <summary>Removes the model and the running step's effect and gives both back.</summary>
    public void DestroyRoute()
    {
        (curPatrol as AnimatedPatrolStep)?.Release();
        ReleaseModel();
    }

    private void ReleaseModel()
    {
        if (patrolGo != null) Destroy(patrolGo);
        patrolGo = null;
        // One reference, given back unforced: other characters may use the same model's bundle.
        if (_holdsModel) AssetsLoader.Unload(npcModel);
        _holdsModel = false;
    }
}
