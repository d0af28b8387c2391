using Engine;
using Engine.Tweening;

/// <summary>Restarts, speeds up, stops and measures the particle systems and animators of an effect.</summary>
public sealed class EffectController : GameBehaviour
{
    public ParticleEffect[]? ParticleList;
    public StateAnimator[]? AnimatorList;
    public float TimeLength;
    public float playSpeed = 1f;

    public void Initialise()
    {
        ParticleList ??= GetComponentsInChildren<ParticleEffect>(true);
        AnimatorList ??= GetComponentsInChildren<StateAnimator>(true);
    }

    /// <summary>Restarts everything in the effect by switching its object off and on.</summary>
    public void Play()
    {
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    public void SetPlaySpeed(float speed)
    {
        if (speed == playSpeed) return;
        Initialise();
        playSpeed = speed;
        foreach (var p in ParticleList!) p.simulationSpeed = speed;
        foreach (var a in AnimatorList!) a.speed = a.GetCurrentStateInfo(0).speed * speed;
    }

    public void StopAll()
    {
        Initialise();
        foreach (var p in ParticleList!) p.Stop();
        foreach (var a in AnimatorList!) a.enabled = false;
    }

    /// <summary>How long the emitting systems run: −1 when one loops, else the longest delay plus run, 0 without any.</summary>
    public float ParticleSystemLength()
    {
        Initialise();
        float longest = 0f;
        foreach (var p in ParticleList!)
        {
            if (!p.emissionEnabled) continue;
            if (p.loop) return TimeLength = -1f;
            float life = p.startLifetime.max;
            float run = p.rateOverTime.max <= 0f ? life : MathF.Max(p.duration, life);
            longest = MathF.Max(longest, p.startDelay.max + run);
        }
        return TimeLength = longest;
    }
}

/// <summary>Plays every particle system and clip player below it at <see cref="Speed"/>.</summary>
public sealed class EffectSpeedControl : GameBehaviour
{
    public float mSpeed = 1f;

    public float Speed
    {
        get => mSpeed;
        set
        {
            mSpeed = value;
            Apply();
        }
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        foreach (var p in GetComponentsInChildren<ParticleEffect>(true)) p.simulationSpeed = mSpeed;
        foreach (var player in GetComponentsInChildren<ClipPlayer>(true))
            foreach (var state in player.states) state.speed = mSpeed;
    }
}

/// <summary>
/// An effect shown after <see cref="delay"/> seconds (its children hidden until then) that calls back once after
/// <see cref="delay"/> + <see cref="duration"/>; in unscaled time unless told otherwise.
/// </summary>
public sealed class ParticleSystemMount : GameBehaviour
{
    public float delay;
    public float duration = 2f;
    public bool ignoreTimeScale = true;
    public Action? finishCallback;
    public float runTime;
    public float totalTime;
    public readonly List<GameObject> childObject = new();
    public bool isDelayShowTime;

    protected override void Awake()
    {
        totalTime = delay + duration;
        foreach (var p in GetComponentsInChildren<ParticleEffect>(true)) p.useUnscaledTime = ignoreTimeScale;
        foreach (var a in GetComponentsInChildren<StateAnimator>(true)) a.updateMode = ignoreTimeScale ? AnimUpdateMode.UnscaledTime : AnimUpdateMode.Normal;
    }

    public void SetFinishCallback(Action? action) => finishCallback = action;

    protected override void OnEnable()
    {
        runTime = 0f;
        totalTime = delay + duration;
        childObject.Clear();
        isDelayShowTime = delay > 0f;
        if (!isDelayShowTime) return;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            childObject.Add(child);
            child.SetActive(false);
        }
    }

    protected override void Update()
    {
        runTime += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (isDelayShowTime && runTime >= delay)
        {
            isDelayShowTime = false;
            foreach (var child in childObject)
                if (child != null) child.SetActive(true);
        }
        if (finishCallback != null && duration > 0f && runTime >= totalTime)
        {
            var finished = finishCallback;
            finishCallback = null;
            finished();
        }
    }
}

/// <summary>Mirrors a particle effect sideways when the camera looks at its holder from behind, so it reads the same way.</summary>
public sealed class ParticleSystemState : GameBehaviour
{
    public ParticleEffectRenderer? psRender;
    public Transform? parentTf;
    public float yey;
    public float cameraY;

    protected override void Start()
    {
        psRender = GetComponent<ParticleEffectRenderer>();
        parentTf = transform.parent?.parent;
        if (Camera.main != null) Apply(Camera.main.transform.eulerAngles.y);
    }

    protected override void Update()
    {
        var camera = Camera.main;
        if (camera == null || parentTf == null) return;
        float c = camera.transform.eulerAngles.y;
        if (parentTf.localEulerAngles.y != yey || c != cameraY) Apply(c);
    }

    private void Apply(float c)
    {
        if (psRender == null || parentTf == null || !gameObject.activeInHierarchy) return;
        yey = parentTf.localEulerAngles.y;
        cameraY = c;
        int p = (int)yey, cam = (int)c;
        int m = ((cam % 360) + 360 - (p % 360)) % 360;
        var flip = psRender.flip;
        psRender.flip = new Vector3(m <= 180 ? 0f : 1f, flip.y, flip.z);
    }
}

/// <summary>Scales the children of a particle effect for the interface, from the scales they started with.</summary>
public sealed class UIParticleScale : GameBehaviour
{
    public readonly List<(Transform Child, Vector3 Scale)> scaleDatas = new();
    public Vector3 scale = Vector3.one;

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount; i++) scaleDatas.Add((transform.GetChild(i), transform.GetChild(i).localScale));
    }

    public void SetScaleWithFloat(float scale) => SetScaleWithVector(new Vector3(scale, scale, scale));

    public void SetScaleWithVector(Vector3 scale)
    {
        this.scale = scale;
        UpdateScale();
    }

    public void UpdateScale()
    {
        foreach (var (child, start) in scaleDatas)
            if (child != null) child.localScale = Vector3.Scale(start, scale);
    }
}

/// <summary>Scrolls the main texture of its renderer's own material, wrapping the offset into −1…1.</summary>
public sealed class UVAnimation : GameBehaviour
{
    public bool pauseTimer;
    public Vector2 uvDefaultTiling = Vector2.one;
    public Vector2 uvDefaultOffset;
    public Vector2 uvOffsetSpeed;
    public Color matDefaultColor = Color.white;
    public Renderer? _renderer;
    public Material? _mat;
    public Vector2 m_offset;
    public Vector2 m_tiling;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null)
        {
            enabled = false;
            return;
        }
        _mat = _renderer.material;
        _mat?.SetColor("_TintColor", matDefaultColor);
    }

    protected override void Start()
    {
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        if (_mat == null) return;
        _mat.mainTextureOffset = m_offset;
        _mat.mainTextureScale = m_tiling;
    }

    protected override void Update()
    {
        if (_mat == null || uvOffsetSpeed == Vector2.zero) return;
        m_offset += uvOffsetSpeed * (pauseTimer ? Time.deltaTime : Time.unscaledDeltaTime);
        if (m_offset.x > 1f) m_offset.x -= 1f;
        if (m_offset.x < -1f) m_offset.x += 1f;
        if (m_offset.y > 1f) m_offset.y -= 1f;
        if (m_offset.y < -1f) m_offset.y += 1f;
        _mat.mainTextureOffset = m_offset;
    }

    protected override void OnDestroy()
    {
        if (_mat != null) DestroyImmediate(_mat);
    }
}

/// <summary>Keeps its renderer's sorting order and layer at the values set here.</summary>
public sealed class MeshSorting : GameBehaviour
{
    public int SortingOrder;
    public string SortLayerName = "Default";
    public Renderer? render;

    protected override void Awake() => render = GetComponent<Renderer>();

    protected override void Update()
    {
        if (render == null) return;
        render.sortingOrder = SortingOrder;
        render.sortingLayerName = SortLayerName;
    }
}

/// <summary>Plays the tweens set up on its object while it is enabled and pauses them while it is not.</summary>
public sealed class DoTweenAutoPause : GameBehaviour
{
    public TweenPlayer[] selfTween = [];

    protected override void Awake() => selfTween = GetComponents<TweenPlayer>();

    protected override void OnEnable()
    {
        foreach (var t in selfTween) t.DOPlay();
    }

    protected override void OnDisable()
    {
        foreach (var t in selfTween) t.DOPause();
    }
}

/// <summary>
/// Destroys its object <see cref="time"/> seconds after its first frame (setting the time starts again). Switching
/// the object off and on (an effect restarting) ends the routine that waits, so being enabled again waits only for
/// what is left.
/// </summary>
public sealed class DestroyThisTimed : GameBehaviour
{
    private float _time = 5f;
    private Coroutine? _pending;
    /// <summary>When the object goes (scaled time), once its first frame has set it; below 0 before.</summary>
    private float _due = -1f;

    public float time
    {
        get => _time;
        set
        {
            _time = value;
            if (_due < 0f) return;
            _due = Time.time + value;
            if (isActiveAndEnabled) Schedule();
        }
    }

    protected override void Start()
    {
        _due = Time.time + _time;
        Schedule();
    }

    protected override void OnEnable()
    {
        if (_due >= 0f) Schedule();
    }

    private void Schedule()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = Invoke(() => Destroy(gameObject), MathF.Max(0f, _due - Time.time));
    }
}

/// <summary>
/// Shows all its children <see cref="DelayTime"/> seconds after its first frame, unless destroyed before; switched off
/// and on in between, it still shows them at that time.
/// </summary>
public sealed class DelayShowChild : GameBehaviour
{
    public float DelayTime;
    public bool mIsActive;
    private Coroutine? _pending;
    /// <summary>When the children show (scaled time), once its first frame has set it; below 0 before.</summary>
    private float _due = -1f;

    protected override void Start()
    {
        _due = Time.time + DelayTime;
        Schedule();
    }

    protected override void OnEnable()
    {
        if (_due >= 0f && !mIsActive) Schedule();
    }

    private void Schedule()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = Invoke(() =>
        {
            mIsActive = true;
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
        }, MathF.Max(0f, _due - Time.time));
    }
}

/// <summary>Samples the default clip of its clip player by its own clock, so it plays while the game's time stands still.</summary>
public sealed class AnimationSampleTime : GameBehaviour
{
    public bool ignoreTimeScale = true;
    public ClipPlayer? animation;
    public ClipPlayerState? animState;
    public float progressTime;

    protected override void Awake()
    {
        animation = GetComponent<ClipPlayer>();
        if (animation?.clip != null) animState = animation[animation.clip.name];
    }

    protected override void OnEnable() => progressTime = 0f;

    protected override void Update()
    {
        if (animation == null || animState == null || animState.length <= 0f) return;
        progressTime += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        animState.enabled = true;
        animState.normalizedTime = progressTime / animState.length;
        animation.Sample();
    }
}
