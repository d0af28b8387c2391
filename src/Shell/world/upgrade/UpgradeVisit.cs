namespace Qx.Factory;

/// <summary>
/// One run of a building's upgrade: its level, the change components it will visit (which grows as loaded models
/// bring their own), and the loads still under way. Each visit has its own, so two buildings upgrading at once
/// never see each other's list.
/// </summary>
internal sealed class UpgradeVisit
{
    public readonly int Level;
    public readonly List<IUpgradeChange> List = new();
    public int PendingLoads { get; private set; }

    public UpgradeVisit(int level) => Level = level;

    public void LoadStarted() => PendingLoads++;

    public void LoadDone() => PendingLoads = Math.Max(0, PendingLoads - 1);

    /// <summary>Adds the enabled change components on and below <paramref name="root"/>, parents before children.</summary>
    public void AddBelow(global::Engine.Transform root)
    {
        foreach (var change in root.GetComponentsInChildren<IUpgradeChange>())
            if (change.enabled) List.Add(change);
    }
}
