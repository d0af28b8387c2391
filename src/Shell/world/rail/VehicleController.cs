using Engine;

namespace Qx.DollyCart;

/// <summary>
/// What the cart and the forklift share: a queue of actions run one after another on a rail follower, the scripts'
/// callbacks when an action drives back and when the queue runs empty. Actions are only checked (and advanced)
/// while <see cref="reachCallback"/> is set.
/// </summary>
public abstract class VehicleController : GameBehaviour
{
    public readonly Queue<IDollyCartAction> queue = new();
    public IDollyCartAction? curAction;
    public RailFollower? dollyCart;
    public RailPath? smoothPath;
    public GameObject? carGo;
    public Action? backCallback;
    public Action? reachCallback;

    /// <summary>Whether each frame calls the running action's Update before checking it.</summary>
    protected abstract bool UpdatesActions { get; }

    public void RunningTrack() => NextAction();

    /// <summary>Drops both script callbacks.</summary>
    public void Clear()
    {
        backCallback = null;
        reachCallback = null;
    }

    protected void Enqueue(IDollyCartAction action) => queue.Enqueue(action);

    private void NextAction()
    {
        if (queue.Count > 0)
        {
            curAction = queue.Dequeue();
            curAction.Enter();
        }
        else reachCallback?.Invoke();
    }

    protected override void Update()
    {
        if (curAction == null || reachCallback == null) return;
        if (UpdatesActions) curAction.Update();
        if (!curAction.IsDone()) return;
        curAction.Leave();
        curAction = null;
        NextAction();
    }

    /// <summary>The first path name, or nothing with an error when the list is empty.</summary>
    protected static string? FirstPath(string[]? paths)
    {
        if (paths is { Length: > 0 }) return paths[0];
        Logger.LogError("AddBackWaypoint: no path name given");
        return null;
    }
}
