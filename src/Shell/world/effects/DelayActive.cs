using Engine;

/// <summary>
/// A decoration that pops up around its place now and then: after <see cref="delayTime"/> and then a random
/// <see cref="randomMinTime"/>…<see cref="randomMaxTime"/> seconds its first child appears and jumps, facing its
/// landing point, from where it stands to a random point 10 to 20 units away (moving over the last
/// <see cref="totalTime"/> − <see cref="jumpDelayTime"/> seconds), and hides again after <see cref="animationTime"/>.
/// </summary>
public sealed class DelayActive : GameBehaviour
{
    public float delayTime = 1f;
    public float animationTime = 1f;
    public float randomMinTime = 1f;
    public float randomMaxTime = 2f;
    public float jumpDelayTime = 1f;
    public float totalTime = 3.2f;
    public Transform? aniTf;
    public bool _hasReach = true;
    public Vector3 initPosition;
    public Vector3 _startPosition;
    public Vector3 _endPosition;
    public float useTime;
    private readonly Random _random = new();
    private bool _started;

    protected override void Awake()
    {
        initPosition = transform.position;
        if (transform.childCount > 0)
        {
            aniTf = transform.GetChild(0);
            aniTf.gameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        _started = true;
        StartCoroutine(Cycle());
    }

    /// <summary>
    /// Switched off, its object's routines end (hidden by the camera's heading, for one); switched on again it starts
    /// its cycle over, hidden, instead of standing still for good.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_started) return;
        if (aniTf != null) aniTf.gameObject.SetActive(false);
        StartCoroutine(Cycle());
    }

    private System.Collections.IEnumerator Cycle()
    {
        yield return new WaitForSeconds(delayTime);
        while (true)
        {
            yield return new WaitForSeconds(randomMinTime + (float)_random.NextDouble() * (randomMaxTime - randomMinTime));
            if (aniTf != null) aniTf.gameObject.SetActive(true);
            Jump();
            yield return new WaitForSeconds(animationTime);
            if (aniTf != null) aniTf.gameObject.SetActive(false);
        }
    }

    private void Jump()
    {
        double angle = _random.NextDouble() * Math.PI * 2, radius = Math.Sqrt(_random.NextDouble());
        var v = new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius)) * 10f;
        float a = v.magnitude;
        var d = a <= 1e-5f ? Vector2.zero : v / a;
        _startPosition = transform.position;
        _endPosition = initPosition - (a + 10f) * new Vector3(d.x, 0f, d.y);
        var look = _endPosition - _startPosition;
        if (look != Vector3.zero)
        {
            var e = Quaternion.LookRotation(look).eulerAngles;
            transform.rotation = Quaternion.Euler(0f, e.y, e.z);
        }
        useTime = 0f;
        _hasReach = false;
    }

    protected override void Update()
    {
        if (_hasReach) return;
        useTime += Time.deltaTime;
        if (useTime < jumpDelayTime) return;
        float span = MathF.Max(totalTime - jumpDelayTime, 1e-4f);
        float k = Mathf.Clamp01((useTime - jumpDelayTime) / span);
        transform.position = Vector3.Lerp(_startPosition, _endPosition, k);
        if (k >= 1f) _hasReach = true;
    }
}
