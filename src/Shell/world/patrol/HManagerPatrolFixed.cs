using CS;
using Engine;
using Qx.Patrol;

namespace Qx.DollyCart;

/// <summary>
/// A looping manager route laid out in the scene: child 0 marks where the manager starts, the children after it
/// carry the route's markers in order (stations and way points). At creation it adds the controller and loads the
/// manager facing the first marker; before the first frame it turns the markers into steps (a walk to each way point
/// watching the next marker, one idle round at each station) and starts the route.
/// </summary>
public sealed class HManagerPatrolFixed : GameBehaviour
{
    public float moveSpeed = 0.7f;
    public float rotateSpeed = 5f;
    public string npcModel = "";
    public readonly List<HManagerFixedPatrolNode> patrolList = new();
    public StateAnimator? animator;
    private PatrolData patrolData;
    public HFixedPatrolController? controller;

    protected override void Awake()
    {
        for (int i = 1; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<HManagerFixedPatrolNode>() is { } node) patrolList.Add(node);
        patrolData = new PatrolData { aniSpeed = 1f, moveSpeed = moveSpeed, rotateSpeed = rotateSpeed, isLoop = true };
        controller = gameObject.AddComponent<HFixedPatrolController>();
        controller.SetParams(patrolData, npcModel, "Manager_" + FileHelper.GetFileName(npcModel));
        animator = controller.animator;
        var model = controller.patrolGo;
        if (model == null || transform.childCount == 0) return;
        model.transform.localPosition = transform.GetChild(0).localPosition;
        if (patrolList.Count == 0)
        {
            Logger.LogErrorFormat("经理巡逻路线没有节点：{0}", name);
            return;
        }
        var toFirst = patrolList[0].transform.localPosition - model.transform.localPosition;
        if (toFirst != Vector3.zero) model.transform.localRotation = Quaternion.LookRotation(toFirst);
    }

    protected override void Start()
    {
        if (controller == null) return;
        int count = patrolList.Count;
        for (int i = 0; i < count; i++)
        {
            var node = patrolList[i];
            IFixedPatrol? step = node switch
            {
                HManagerFixedPatrolIdle => Idle(node),
                HManagerFixedPatrolWalk => Walk(node, patrolList[i + 1 < count ? i + 1 : 0].transform.localPosition),
                _ => null,
            };
            if (step != null) controller.Enqueue(step);
        }
        controller.StartPatrol();
    }

    private static HFixedPatrolIdle Idle(HManagerFixedPatrolNode node)
    {
        var idle = new HFixedPatrolIdle(node.aniName, 1);
        idle.SetWatchPoint(node.transform.localPosition);
        idle.SetIdlePoint(node.idlePoint);
        idle.SetFallPoint(node.fallPoint);
        idle.SetRotateAnimation(node.rotateAnimation);
        idle.SetIsFocus(node.isFocus);
        idle.SetEffectName(node.effectName);
        return idle;
    }

    private static HFixedPatrolWalk Walk(HManagerFixedPatrolNode node, Vector3 watch)
    {
        var walk = new HFixedPatrolWalk(node.aniName, node.transform.localPosition);
        walk.SetRotateAnimation(node.rotateAnimation);
        walk.SetTeleportation(node.teleportation);
        walk.SetIsFocus(node.isFocus);
        walk.SetEffectName(node.effectName);
        walk.SetIsNotVipPatrol(true);
        walk.SetWatchPoint(watch);
        return walk;
    }
}
