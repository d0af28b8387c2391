using Engine;
using Engine.Tweening;

namespace Qx.Cam;

/// <summary>Limits of the scene camera that the scripts' camera control reads (position, borders, size).</summary>
public sealed class CameraParameters : GameBehaviour
{
    public Vector3 initPosition;
    public Vector3 minBroder;
    public Vector3 maxBroder;
    public float initSize;
    public float minSize;
    public float maxSize;
}

/// <summary>A label that turns about the vertical axis to face the main camera, after each frame's updates.</summary>
public sealed class FollowCamera : GameBehaviour
{
    /// <summary>Look at the camera's own height (tilting towards it) instead of staying level.</summary>
    public bool AlwayLookatCamera;

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera == null) return;
        var target = camera.transform.position;
        if (!AlwayLookatCamera) target.y = transform.position.y;
        if (target != transform.position) transform.LookAt(target);
    }
}

/// <summary>Moves the hero scene's camera left on screens narrower than 16:9.</summary>
public sealed class HeroSceneCamera : GameBehaviour
{
    protected override void Awake()
    {
        float narrower = MathF.Max(16f / 9f - (float)Screen.width / Screen.height, 0f);
        transform.localPosition += new Vector3(narrower * -0.7f, 0f, 0f);
    }
}

/// <summary>Widens the 3D scene camera's view on screens narrower than 16:9 so the scene still fits across.</summary>
public sealed class Scene3DCamera : GameBehaviour
{
    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.fieldOfView *= MathF.Max(16f / 9f / ((float)Screen.width / Screen.height), 1f);
    }
}

/// <summary>Shakes the main camera while enabled (the tween engine's position shake) and puts it back when disabled.</summary>
public sealed class ShakeCamera : GameBehaviour
{
    public float delay;
    public float duration = 1f;
    public float strengthValue = 0.1f;
    public Vector3 strengthVector3 = Vector3.one;
    public int vibrato = 10;
    public float randomness = 90f;
    public bool snapping;
    public bool fadeOut = true;
    public Vector3 cameraPosition;
    public Tween? tween;

    protected override void Awake()
    {
        if (Camera.main != null) cameraPosition = Camera.main.transform.position;
    }

    protected override void OnEnable()
    {
        var camera = Camera.main;
        if (camera == null) return;
        var t = camera.transform;
        tween = strengthValue > 0f
            ? t.DOShakePosition(duration, strengthValue, vibrato, randomness, snapping, fadeOut)
            : t.DOShakePosition(duration, strengthVector3, vibrato, randomness, snapping, fadeOut);
        tween.SetDelay(delay).SetRecyclable(false);
    }

    protected override void OnDisable()
    {
        if (tween != null && tween.IsActive()) tween.Kill();
        tween = null;
        if (Camera.main != null) Camera.main.transform.position = cameraPosition;
    }
}

/// <summary>Hides its children while the main camera's yaw lies between <see cref="minRy"/> and <see cref="maxRy"/>.</summary>
public sealed class HHideGoByCamera : GameBehaviour
{
    public float minRy;
    public float maxRy;
    public Camera? mainCamera;
    public bool lastState;

    protected override void Start()
    {
        var tagged = GameObject.FindWithTag("MainCamera");
        mainCamera = tagged != null ? tagged.GetComponent<Camera>() : null;
    }

    protected override void Update()
    {
        if (mainCamera == null) return;
        float y = mainCamera.transform.eulerAngles.y;
        bool visible = !(minRy < y && y < maxRy);
        if (visible == lastState) return;
        lastState = visible;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(visible);
    }
}

/// <summary>Spins its object about the vertical axis at 100° a second.</summary>
public sealed class Rotate : GameBehaviour
{
    private Vector3 _angles;

    protected override void Start() => _angles = transform.eulerAngles;

    protected override void Update()
    {
        _angles.y += 100f * Time.deltaTime;
        transform.eulerAngles = _angles;
    }
}
