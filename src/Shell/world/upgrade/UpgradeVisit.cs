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
    /// <summary>The next entry of <see cref="List"/> to visit, kept here so a visit cut off can go on where it was.</summary>
    public int Index;
    /// <summary>What hears the end of the visit.</summary>
    public readonly Action? Finished;

    public UpgradeVisit(int level, Action? finished)
    {
        Level = level;
        Finished = finished;
    }

    public void LoadStarted() => PendingLoads++;

    public void LoadDone() => PendingLoads = Math.Max(0, PendingLoads - 1);

    /// <summary>Adds the enabled change components on and below <paramref name="root"/>, parents before children.</summary>
    public void AddBelow(global::Engine.Transform root)
    {
        foreach (var change in root.GetComponentsInChildren<IUpgradeChange>())
            if (change.enabled) List.Add(change);
    }
}
