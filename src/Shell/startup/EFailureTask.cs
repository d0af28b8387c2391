namespace Qx.Updated;

/// <summary>How a start-up task failed: a network failure can be retried, the other two end the game.</summary>
public enum EFailureTask
{
    Network = 0,
    Packet = 1,
    Cache = 2,
}
