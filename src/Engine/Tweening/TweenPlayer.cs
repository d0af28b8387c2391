using Engine.Events;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>The tween a <see cref="TweenPlayer"/> makes.</summary>
public enum TweenPlayerKind
{
    Move, LocalMove, Rotate, LocalRotate, Scale, AnchorPos,
    Color, Fade, Text,
    Jump, LocalJump, PunchPosition, PunchRotation, PunchScale, ShakePosition, ShakeRotation, ShakeScale,
    Path, LocalPath,
}

/// <summary>
/// A tween set up in a template or scene and played by the object: what it changes (<see cref="kind"/>, on this
/// object or on <see cref="targetObject"/>), to which value, for how long, with which ease and loops, and whether
/// it plays as soon as the object starts (<see cref="autoPlay"/>). The tween is made before the first frame; the DO
/// methods control it, and play or restart make it again when it has ended and been killed. Graphic kinds (colour,
/// fade, text) use the object's graphic, or its canvas group (fade) or material (colour, fade) when it has none.
/// Its events run with the tween's start, each loop's end and its completion. Killed when the object is destroyed.
/// </summary>
public sealed class TweenPlayer : GameBehaviour
{
    public TweenPlayerKind kind;
    /// <summary>The object whose parts are tweened; this object when empty.</summary>
    public GameObject? targetObject;
    public float duration = 1f;
    public float delay;
    public EaseType easeType = EaseType.OutQuad;
    /// <summary>Used instead of <see cref="easeType"/> when it has keys.</summary>
    public AnimationCurve? easeCurve;
    public int loops = 1;
    public LoopMode loopMode = LoopMode.Restart;
    public bool isRelative;
    public bool isFrom;
    public bool isSpeedBased;
    public bool ignoreTimeScale;
    public bool autoPlay = true;
    public bool autoKill = true;
    /// <summary>An id the tween gets, to control it by id (<see cref="Tweens.Play(object)"/> ...); none when empty.</summary>
    public string id = "";

    /// <summary>End value of moves, rotations (Euler), scales, jumps, punches and shake strengths.</summary>
    public Vector3 endValueV3;
    public Vector2 endValueV2;
    /// <summary>End value of a fade; the jump power; a shake's randomness.</summary>
    public float endValueFloat;
    public Color endValueColor = Color.white;
    public string endValueString = "";
    /// <summary>Jumps: the number of hops; punches and shakes: the vibrato.</summary>
    public int optionalInt = 10;
    /// <summary>Punches: the elasticity.</summary>
    public float optionalFloat = 1f;
    /// <summary>Moves, jumps and position punches or shakes: snap to whole units; shakes: fade out.</summary>
    public bool optionalBool;

    public List<Vector3> waypoints = new();
    public PathShape pathShape = PathShape.CatmullRom;
    public PathMode pathMode = PathMode.Full3D;
    public int pathResolution = 10;
    public bool pathClosed;
    public bool orientToPath;

    public UIEvent onStart = new();
    public UIEvent onStepComplete = new();
    public UIEvent onComplete = new();

    [NonSerialized] private Tween? _tween;

    /// <summary>The tween now held (null before it is made, or once it has been killed).</summary>
    public Tween? tween => _tween is { } t && t.IsActive() ? t : null;

    protected override void Start() => CreateTween();

    protected override void OnDestroy() => DOKill();

    /// <summary>Makes the tween from the settings (killing one still held), playing or paused as <see cref="autoPlay"/> says.</summary>
    public void CreateTween()
    {
        DOKill();
        var go = targetObject ? targetObject! : gameObject;
        var t = Make(go);
        if (t is null)
        {
            Debug.LogWarning($"{name}: nothing to tween as {kind} on '{go.name}'");
            return;
        }
        if (isFrom) t.From(isRelative);
        else t.SetRelative(isRelative);
        if (easeCurve is { length: > 0 }) t.SetEase(easeCurve);
        else t.SetEase(easeType);
        t.SetDelay(delay).SetLoops(loops, loopMode).SetSpeedBased(isSpeedBased).SetUpdate(ignoreTimeScale).SetAutoKill(autoKill)
            .SetRecyclable(false)
            .OnStart(onStart.Invoke).OnStepComplete(onStepComplete.Invoke).OnComplete(onComplete.Invoke);
        if (id.Length > 0) t.SetId(id);
        if (!autoPlay) t.Pause();
        _tween = t;
    }

    private Tween? Make(GameObject go)
    {
        var tf = go.transform;
        var points = waypoints.ToArray();
        switch (kind)
        {
            case TweenPlayerKind.Move: return tf.DOMove(endValueV3, duration, optionalBool);
            case TweenPlayerKind.LocalMove: return tf.DOLocalMove(endValueV3, duration, optionalBool);
            case TweenPlayerKind.Rotate: return tf.DORotate(endValueV3, duration);
            case TweenPlayerKind.LocalRotate: return tf.DOLocalRotate(endValueV3, duration);
            case TweenPlayerKind.Scale: return tf.DOScale(endValueV3, duration);
            case TweenPlayerKind.AnchorPos: return tf is RectTransform rt ? rt.DOAnchorPos(endValueV2, duration, optionalBool) : null;
            case TweenPlayerKind.Jump: return tf.DOJump(endValueV3, endValueFloat, optionalInt, duration, optionalBool);
            case TweenPlayerKind.LocalJump: return tf.DOLocalJump(endValueV3, endValueFloat, optionalInt, duration, optionalBool);
            case TweenPlayerKind.PunchPosition: return tf.DOPunchPosition(endValueV3, duration, optionalInt, optionalFloat, optionalBool);
            case TweenPlayerKind.PunchRotation: return tf.DOPunchRotation(endValueV3, duration, optionalInt, optionalFloat);
            case TweenPlayerKind.PunchScale: return tf.DOPunchScale(endValueV3, duration, optionalInt, optionalFloat);
            case TweenPlayerKind.ShakePosition: return tf.DOShakePosition(duration, endValueV3, optionalInt, endValueFloat, false, optionalBool);
            case TweenPlayerKind.ShakeRotation: return tf.DOShakeRotation(duration, endValueV3, optionalInt, endValueFloat, optionalBool);
            case TweenPlayerKind.ShakeScale: return tf.DOShakeScale(duration, endValueV3, optionalInt, endValueFloat, optionalBool);
            case TweenPlayerKind.Path:
                return Oriented(tf.DOPath(points, duration, pathShape, pathMode, pathResolution).SetPathClosed(pathClosed));
            case TweenPlayerKind.LocalPath:
                return Oriented(tf.DOLocalPath(points, duration, pathShape, pathMode, pathResolution).SetPathClosed(pathClosed));
            case TweenPlayerKind.Text: return go.GetComponent<Text>() is { } label ? label.DOText(endValueString, duration) : null;
            case TweenPlayerKind.Color:
                if (go.GetComponent<Graphic>() is { } g) return g.DOColor(endValueColor, duration);
                if (go.GetComponent<SpriteRenderer>() is { } s) return s.DOColor(endValueColor, duration);
                return go.GetComponent<Renderer>() is { sharedMaterial: { } m } ? m.DOColor(endValueColor, duration) : null;
            case TweenPlayerKind.Fade:
                if (go.GetComponent<Graphic>() is { } fg) return fg.DOFade(endValueFloat, duration);
                if (go.GetComponent<CanvasGroup>() is { } cg) return cg.DOFade(endValueFloat, duration);
                if (go.GetComponent<SpriteRenderer>() is { } fs) return fs.DOFade(endValueFloat, duration);
                return go.GetComponent<Renderer>() is { sharedMaterial: { } fm } ? fm.DOFade(endValueFloat, duration) : null;
            default: return null;
        }
    }

    private Tween Oriented(Tween path) => orientToPath ? path.SetOrientToPath() : path;

    /// <summary>Plays the tween, making it again first when it has been killed.</summary>
    public void DOPlay()
    {
        if (tween is null) CreateTween();
        tween?.Play();
    }

    public void DOPause() => tween?.Pause();
    public void DOTogglePause() => tween?.TogglePause();
    public void DOPlayForward() => tween?.PlayForward();
    public void DOPlayBackwards() => tween?.PlayBackwards();
    public void DORewind() => tween?.Rewind();
    public void DOComplete() => tween?.Complete();

    /// <summary>Starts the tween again from the beginning, making it again first when it has been killed.</summary>
    public void DORestart()
    {
        if (tween is null)
        {
            CreateTween();
            tween?.Play();
            return;
        }
        tween.Restart();
    }

    public void DOKill()
    {
        tween?.Kill();
        _tween = null;
    }
}
