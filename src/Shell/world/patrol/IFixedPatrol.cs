using Engine;
using Quince.Loader;

namespace Qx.Patrol;

/// <summary>
/// One step of a character's route. The controller calls <see cref="OnEnter"/> each time it takes the step from its
/// queue, then <see cref="OnFixedUpdate"/> and <see cref="IsDone"/> once per physics step until the step is done, then
/// <see cref="OnLeave"/>. Speeds set on the step before it is entered win over the route's (a value is only taken while
/// it is 0). Points are in the space of the character's parent; a point equal to zero counts as unset.
/// </summary>
public abstract class IFixedPatrol
{
    public StateAnimator? animator;
    public bool isFocus;
    public bool isDone;
    public float aniSpeed;
    public float moveSpeed;
    public float rotateSpeed;
    public Vector3 watchPoint;

    /// <summary>The character this step moves, from the route's data.</summary>
    protected Transform? model;

    public virtual void OnEnter(PatrolData patrolData)
    {
        animator = patrolData.animator;
        model = patrolData.model;
        SetAniSpeed(patrolData.aniSpeed);
        SetMoveSpeed(patrolData.moveSpeed);
        SetRotateSpeed(patrolData.rotateSpeed);
    }

    public abstract void PlayAniname();
    public abstract void OnFixedUpdate();

    public virtual void SetAniSpeed(float value)
    {
        if (aniSpeed == 0f) aniSpeed = value;
    }

    public virtual void SetMoveSpeed(float value)
    {
        if (moveSpeed == 0f) moveSpeed = value;
    }

    public virtual void SetRotateSpeed(float value)
    {
        if (rotateSpeed == 0f) rotateSpeed = value;
    }

    public virtual void SetWatchPoint(Vector3 point) => watchPoint = point;

    public virtual void ImmediatelyDone() => isDone = true;

    public abstract bool IsDone();
    public abstract void OnLeave();

    /// <summary>Engine vector equality with zero: "not set".</summary>
    protected static bool IsUnset(Vector3 v) => v == Vector3.zero;

    /// <summary>The rotation that looks from the character towards <paramref name="point"/>, in its parent's space.</summary>
    protected Quaternion LookAt(Vector3 point) => Quaternion.LookRotation(point - model!.localPosition);
}

/// <summary>
/// What idle and walk steps share: playing their animation state and wearing their effect. The state is played on
/// layer 0 from its start; an unknown state is reported, since the step would wait for it for ever. The effect
/// "fx/" + name is attached once per stay and reused when the animation is played again (after a round or on
/// re-enable); leaving the step, or destroying the route, gives it back.
/// </summary>
public abstract class AnimatedPatrolStep : IFixedPatrol
{
    public string aniName;
    public string effectName = "";
    public GameObject? effectGo;
    /// <summary>The effect asset this step holds a reference of (its name may change while it is worn), or none.</summary>
    private string? _heldEffect;
    private bool _reportedState;

    protected AnimatedPatrolStep(string aniName) => this.aniName = aniName;

    public override void PlayAniname()
    {
        if (animator != null)
        {
            if (animator.HasState(0, StateAnimator.StringToHash(aniName))) animator.Play(aniName, 0, 0f);
            else if (!_reportedState)
            {
                _reportedState = true;
                Logger.LogErrorFormat("巡逻动画不存在：{0}, 经理:{1}", aniName, model != null ? model.name : "");
            }
        }
        if (string.IsNullOrEmpty(effectName) || effectGo != null || model == null) return;
        // An effect that removed itself (a timed one) leaves its reference behind: it is given back once the new
        // one is loaded, so each stay holds one reference whatever happened to the instance.
        string? earlier = _heldEffect;
        _heldEffect = null;
        string asset = "fx/" + effectName;
        if (AssetsLoader.LoadAsset(asset, typeof(GameObject)) is GameObject template)
        {
            _heldEffect = asset;
            effectGo = EngineObject.Instantiate(template, model, false);
        }
        else
        {
            Logger.LogError("特效未加载成功， 请联系小禾检查！ 经理:" + model.name);
            AssetsLoader.Unload(asset);
        }
        if (earlier != null) AssetsLoader.Unload(earlier);
    }

    /// <summary>Removes the effect and gives its template back.</summary>
    protected void ReleaseEffect()
    {
        if (effectGo != null) EngineObject.Destroy(effectGo);
        effectGo = null;
        if (_heldEffect != null) AssetsLoader.Unload(_heldEffect);
        _heldEffect = null;
    }

    internal void Release() => ReleaseEffect();

    public void SetEffectName(string name) => effectName = name ?? "";

    public void SetIsFocus(bool value) => isFocus = value;
}
