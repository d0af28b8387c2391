namespace Qx.DollyCart;

/// <summary>One action of a vehicle's queue: entered once, checked each frame until done, then left.</summary>
public interface IDollyCartAction
{
    void Enter();
    void Update();
    bool IsDone();
    void Leave();
    /// <summary>Whether this action drives the vehicle back.</summary>
    bool IsBack();
}
