/// <summary>
/// The shell's process-wide state, returned to what a fresh process starts with so that a new engine host in the same
/// process starts as a first run would. Every singleton and static holder registers its own reset when it is first
/// used: singletons through <see cref="PureSingleton{T}"/>, holders from their static constructors. <see cref="Reset"/>
/// runs the resets newest first (in reverse order of first use), so what was made later, and may lean on what was
/// made before it, goes first. A registration stays for the process: a holder's static constructor runs only once.
/// </summary>
internal static class ShellState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        for (int i = resets.Length - 1; i >= 0; i--) resets[i]();
    }
}
