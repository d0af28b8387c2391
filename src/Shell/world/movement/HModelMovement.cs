using Engine;

namespace Qx.DollyCart;

/// <summary>
/// Walks a model through points given by the scripts (in its parent's space), on the physics step: steering towards
/// each point and driving forward (<see cref="translate"/>) or sliding straight to it. When the last point is
/// reached <see cref="reachCallback"/> is called with true and cleared; the movement only runs while it is set.
/// </summary>
public sealed class HModelMovement : GameBehaviour
{
    public Action<bool>? reachCallback;
    public bool translate = true;
    public float minDistance = 0.16f;
    public float intervalDistance;
    public float moveSpeed = 0.3f;
    public float rotateSpeed = 1f;
    public Vector3 targetLocalPosition;
    public List<Vector3>? positionList;

    /// <summary>Sets the speed, with turning three times as fast and an arrival distance of a tenth of it.</summary>
    public void SetSpeed(float mSpeed)
    {
        moveSpeed = mSpeed;
        rotateSpeed = 3f * mSpeed;
        minDistance = 0.1f * mSpeed;
    }

    public void SetMinDistance(float value) => minDistance = value;
    public void SetIntervalDistance(float value) => intervalDistance = value;
    public void SetRotateSpeed(float value) => rotateSpeed = value;

    public void SetTargetLocalPositions(Vector3[] posTab)
    {
        positionList = new List<Vector3>(posTab ?? []);
        NextPosition();
    }

    private void NextPosition()
    {
        if (positionList is { Count: > 0 })
        {
            targetLocalPosition = positionList[0];
            positionList.RemoveAt(0);
            return;
        }
        var reached = reachCallback;
        reachCallback = null;
        reached?.Invoke(true);
    }

    protected override void FixedUpdate()
    {
        if (reachCallback == null || positionList == null) return;
        var t = transform;
        if (t.localPosition == targetLocalPosition)
        {
            NextPosition();
            return;
        }
        float dt = Time.fixedDeltaTime;
        if (translate)
        {
            var look = targetLocalPosition - t.localPosition;
            if (look != Vector3.zero) t.localRotation = Quaternion.Lerp(t.localRotation, Quaternion.LookRotation(look), dt * rotateSpeed);
            t.localPosition += t.localRotation * Vector3.forward * (moveSpeed * dt);
        }
        else t.localPosition = Vector3.MoveTowards(t.localPosition, targetLocalPosition, moveSpeed * dt);
        if (minDistance > Vector3.Distance(t.localPosition, targetLocalPosition) - intervalDistance) NextPosition();
    }
}
