using System.Collections;
using Engine;

namespace Qx.Factory;

/// <summary>
/// The root of a building whose look follows the factory's level. <see cref="OnUpgradeChange(int, Action)"/> visits
/// every enabled change component below it, parents before children, and lets those listing the level apply; the
/// components of models loaded during the visit join it. The visit waits for the models and textures it loads, then
/// calls <c>finishCallback</c> once. Each visit keeps its own level and list; <see cref="setLevel"/> and
/// <see cref="upgradeList"/> show the latest one.
/// </summary>
public sealed class FactoryUpgradeChange : GameBehaviour
{
    public Action? finishCallback;
    public static int setLevel;
    public static List<IUpgradeChange> upgradeList = new();

    private static UpgradeVisit? _latest;
    private UpgradeVisit? _visit;
    /// <summary>Whether switching the building off ended the routine of <see cref="_visit"/> before it finished.</summary>
    private bool _cutOff;

    protected override void Start() => OnDestroyAll();

    protected override void OnDisable() => _cutOff = _visit != null && !gameObject.activeInHierarchy;

    /// <summary>A visit cut off by switching the building off goes on where it was, so it still finishes once.</summary>
    protected override void OnEnable()
    {
        if (!_cutOff || _visit == null) return;
        _cutOff = false;
        StartCoroutine(Visit(_visit));
    }

    public void OnUpgradeChange(int level, Action? finishCallback)
    {
        this.finishCallback = finishCallback;
        setLevel = level;
        var visit = new UpgradeVisit(level, finishCallback);
        _visit = _latest = visit;
        _cutOff = false;
        upgradeList = visit.List;
        if (Application.isPlaying)
        {
            visit.AddBelow(transform);
            StartCoroutine(Visit(visit));
            return;
        }
        visit.AddBelow(transform);
        foreach (var change in visit.List) change.OnUpgradeChange(level);
    }

    private IEnumerator Visit(UpgradeVisit visit)
    {
        while (true)
        {
            while (visit.Index < visit.List.Count)
            {
                var change = visit.List[visit.Index++];
                if (change == null) continue;
                change.Visit = visit;
                change.OnUpgradeChange(visit.Level);
                if (change is UpgradeModel) yield return new WaitForEndOfFrame();
            }
            // Loads still under way may bring more components: the visit ends when none is left and all are visited.
            if (visit.PendingLoads == 0 && visit.Index >= visit.List.Count) break;
            yield return null;
        }
        if (ReferenceEquals(_visit, visit)) _visit = null;
        visit.Finished?.Invoke();
    }

    /// <summary>Adds the change components below <paramref name="tf"/> to the latest visit (or applies its level at once outside play).</summary>
    public static void OnNewModelUpgrade(Transform tf) => AddToVisit(_latest, tf);

    internal static void AddToVisit(UpgradeVisit? visit, Transform tf)
    {
        if (!Application.isPlaying || visit is null)
        {
            foreach (var change in tf.GetComponentsInChildren<IUpgradeChange>())
                if (change.enabled) change.OnUpgradeChange(setLevel);
            return;
        }
        visit.AddBelow(tf);
    }

    /// <summary>Removes every model placed by the model changes below the root, giving their assets back.</summary>
    public void OnDestroyAll()
    {
        foreach (var model in GetComponentsInChildren<UpgradeModel>(true)) model.RemoveModels();
    }
}
