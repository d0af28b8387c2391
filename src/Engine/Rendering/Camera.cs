namespace Engine;

/// <summary>What a camera does with the picture before it draws: colour clear (the sky is drawn as the background colour), depth only, or nothing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Color = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the world. The camera looks along its transform's forward (+z) with +y up. Screen coordinates are
/// pixels with the origin at the bottom-left corner of the screen and y growing upwards; viewport coordinates run from
/// (0, 0) at the bottom-left to (1, 1) at the top-right of the camera's own rectangle. The z of a screen or viewport
/// point is the distance in world units in front of the camera.
/// Enabled cameras draw in order of <see cref="depth"/>, lower first.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly LiveSet<Camera> Enabled = new();
    [NonSerialized] private float? _aspect;

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0.019607844f);
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private Rect _rect = new(0f, 0f, 1f, 1f);

    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    public bool orthographic { get => _orthographic; set => _orthographic = value; }
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float nearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float farClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }
    public float depth { get => _depth; set => _depth = value; }
    /// <summary>The layers this camera draws, one bit per layer.</summary>
    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }
    /// <summary>The part of the screen this camera draws into, in viewport units.</summary>
    public Rect rect { get => _rect; set => _rect = value; }

    /// <summary>When set, the camera draws into this texture each frame instead of into the window (before the window's cameras).</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Draws the camera into its <see cref="targetTexture"/> now (nothing without one).</summary>
    public void Render()
    {
        if (targetTexture is not { } target || target.IsDestroyed) return;
        if (!target.EnsureCreated()) return;
        Backend.RenderTargets.backend.Render(this, target);
    }

    internal void CollectImageEffects(List<IImageEffect> into)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffect effect && components[i] is not Behaviour { isActiveAndEnabled: false }) into.Add(effect);
    }

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var cameras = Enabled.Items;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag("MainCamera")) return cameras[i];
            return null;
        }
    }

    /// <summary>The camera being drawn right now, while the renderer draws it.</summary>
    public static Camera? current { get; internal set; }

    public static Camera[] allCameras => Enabled.Items.ToArray();
    public static int allCamerasCount => Enabled.Count;

    /// <summary>The enabled cameras in drawing order (by depth, then by the order they were enabled).</summary>
    private static readonly List<Camera> DrawOrder = new();

    /// <summary>The enabled cameras by depth, lower first; the list is the same one each call, refilled (read it
    /// before the next call).</summary>
    public static IReadOnlyList<Camera> InDrawOrder()
    {
        DrawOrder.Clear();
        var cameras = Enabled.Items;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // Inserted after every camera of the same depth: cameras of equal depth keep the order they were enabled.
            int at = DrawOrder.Count;
            while (at > 0 && DrawOrder[at - 1].depth > c.depth) at--;
            DrawOrder.Insert(at, c);
        }
        return DrawOrder;
    }

    /// <summary>The camera's rectangle on the screen (or on its <see cref="targetTexture"/>), in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float w = targetTexture is { } t ? t.width : Screen.width, h = targetTexture is { } u ? u.height : Screen.height;
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return Rect.MinMaxRect(x0 * w, y0 * h, x1 * w, y1 * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (float)pixelWidth / pixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to camera space, where the camera looks down -z (the OpenGL convention).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var view = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
            view.m20 = -view.m20; view.m21 = -view.m21; view.m22 = -view.m22; view.m23 = -view.m23;
            return view;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (!orthographic) return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
            float h = orthographicSize, w = h * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var px = pixelRect;
        return new Vector3(px.x + v.x * px.width, px.y + v.y * px.height, v.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix;
        var eye = view.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(eye.x, eye.y, eye.z, 1f);
        float w = clip.w == 0f ? 1e-6f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -eye.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var px = pixelRect;
        return new Vector3((position.x - px.x) / px.width, (position.y - px.y) / px.height, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var px = pixelRect;
        return new Vector3(px.x + position.x * px.width, px.y + position.y * px.height, position.z);
    }

    /// <summary>The world point seen at this screen point, <paramref name="position"/>.z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var ray = ViewportPointToRay(position);
        var forward = transform.forward;
        float along = Vector3.Dot(ray.direction, forward);
        float fromNear = position.z - Vector3.Dot(ray.origin - transform.position, forward);
        return ray.origin + ray.direction * (fromNear / along);
    }

    /// <summary>The ray from the near plane through this screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var inverse = (projectionMatrix * worldToCameraMatrix).inverse;
        float nx = position.x * 2f - 1f, ny = position.y * 2f - 1f;
        var near = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        var far = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
        return new Ray(near, far - near);
    }

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        Enabled.Add(this);
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        Enabled.Remove(this);
        if (current == this) current = null;
    }
}
