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

    protected override void Start() => OnDestroyAll();

    public void OnUpgradeChange(int level, Action? finishCallback)
    {
        this.finishCallback = finishCallback;
        setLevel = level;
        var visit = new UpgradeVisit(level);
        _visit = _latest = visit;
        upgradeList = visit.List;
        if (Application.isPlaying)
        {
            StartCoroutine(Visit(visit, finishCallback));
            return;
        }
        visit.AddBelow(transform);
        foreach (var change in visit.List) change.OnUpgradeChange(level);
    }

    private IEnumerator Visit(UpgradeVisit visit, Action? finished)
    {
        visit.AddBelow(transform);
        int index = 0;
        while (true)
        {
            for (; index < visit.List.Count; index++)
            {
                var change = visit.List[index];
                if (change == null) continue;
                change.Visit = visit;
                change.OnUpgradeChange(visit.Level);
                if (change is UpgradeModel) yield return new WaitForEndOfFrame();
            }
            // Loads still under way may bring more components: the visit ends when none is left and all are visited.
            if (visit.PendingLoads == 0 && index >= visit.List.Count) break;
            yield return null;
        }
        if (ReferenceEquals(_visit, visit)) _visit = null;
        finished?.Invoke();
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
