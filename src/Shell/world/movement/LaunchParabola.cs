using Engine;

namespace CS;

/// <summary>
/// Flies an object (an arrow, a coin) from a start to an end point on a parabola in its parent's x–y plane, one
/// point per physics step for <see cref="altitude"/> steps, turned along its flight; it lands exactly on the end
/// point and hides a step later unless <see cref="isHide"/> is set.
/// </summary>
public sealed class LaunchParabola : GameBehaviour
{
    public float altitude = 22f;
    public bool isHide;
    public Vector3 startPos;
    public Vector3 endPos;
    public float xSpeed;
    public float ySpeed;
    public float t0 = -1f;
    public float g = -1f;
    public float angel;
    public float absXSpeed;
    public float absYSpeed;
    public bool isCanPlay;

    public void StartLaunch(Vector3 startPos, Vector3 endPos)
    {
        if (!(altitude >= 1f))
        {
            // Fewer than one step has no flight: the speeds would divide by it.
            Logger.LogErrorFormat("抛物线步数必须不小于1：altitude={0}", altitude);
            return;
        }
        gameObject.SetActive(true);
        transform.localPosition = startPos;
        xSpeed = (endPos.x - startPos.x) / altitude;
        ySpeed = (endPos.y - startPos.y - 0.5f * g * altitude * altitude) / altitude;
        this.startPos = startPos;
        this.endPos = endPos;
        t0 = 0f;
        absXSpeed = MathF.Abs(xSpeed);
        absYSpeed = MathF.Abs(ySpeed);
        isCanPlay = true;
        MoveArrow();
    }

    private Vector3 At(float t) => new(startPos.x + t * xSpeed, startPos.y + t * ySpeed + 0.5f * g * t * t, 0f);

    private void MoveArrow()
    {
        float t = ++t0;
        var here = At(t);
        var next = At(t + 1f);
        transform.localPosition = here;
        angel = MathF.Atan2(next.y - here.y, next.x - here.x);
        transform.localRotation = Quaternion.Euler(0f, 0f, angel * Mathf.Rad2Deg + 180f);
    }

    protected override void FixedUpdate()
    {
        if (!isCanPlay)
        {
            if (gameObject.activeSelf && !isHide) gameObject.SetActive(false);
            return;
        }
        var p = transform.localPosition;
        // The flight lasts `altitude` steps: a flight straight up or down (no x speed) or level (no y speed) would
        // never meet the closeness test, so the step count also ends it, on the end point.
        bool close = MathF.Abs(endPos.x - p.x) < absXSpeed / 2f && MathF.Abs(endPos.y - p.y) < absYSpeed / 2f;
        if (close || t0 >= altitude)
        {
            transform.localPosition = new Vector3(endPos.x, endPos.y, 0f);
            isCanPlay = false;
            return;
        }
        MoveArrow();
    }
}
