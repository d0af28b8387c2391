using System.Globalization;
using CS;
using Engine;

namespace Qx.Ani;

/// <summary>
/// The scripts' handle on an animated model: plays states, changes and pauses the speed, reports the end of a
/// state once, attaches named events to clips, and turns the clips' sound events ("name|loop|interval|count") into
/// positional sounds on the model.
/// </summary>
public sealed class HAnimatorHandler : GameBehaviour
{
    public StateAnimator? animator;
    public AnimOverrides? mController;
    public Action<string, string, float>? eventCallback;
    public Action<string>? finishCallback;
    public float _speed = 1f;
    public string _aniName = "";

    protected override void Awake()
    {
        animator = GetComponent<StateAnimator>();
        if (animator == null)
        {
            Logger.LogErrorFormat("在模型上未找到动画控制器！{0}", gameObject);
            return;
        }
        if (animator.controller != null) mController = new AnimOverrides(animator.controller);
    }

    public void Play(string animName, int layer, float normalizedTime)
    {
        if (animator == null)
        {
            Logger.LogErrorFormat("在模型上找不到动画控制器，请检查！{0}", gameObject);
            return;
        }
        _aniName = animName;
        animator.Play(animName, layer, normalizedTime);
        animator.speed = _speed;
    }

    public bool IsPlay(string animName) => animator != null && animator.GetCurrentStateInfo(0).IsName(animName);

    /// <summary>Stores the speed; a paused model stays paused until <see cref="RecoverPlay"/>.</summary>
    public void SetSpeed(float speed)
    {
        _speed = speed;
        if (animator != null && animator.speed > 0f) animator.speed = speed;
    }

    public void PausePlay()
    {
        if (animator != null) animator.speed = 0f;
    }

    public void RecoverPlay()
    {
        if (animator != null) animator.speed = _speed;
    }

    public void SetFinishCallback(Action<string>? callback) => finishCallback = callback;

    public void SetEventCallback(Action<string, string, float>? action) => eventCallback = action;

    /// <summary>Adds an event at <paramref name="time"/> of the clip <paramref name="animName"/> that reaches <see cref="eventCallback"/> with <paramref name="funcname"/>.</summary>
    public void AddEventCallback(string animName, float time, string funcname)
    {
        var clip = mController?.GetClip(animName);
        if (clip == null) return;
        foreach (var e in clip.events)
            if (e.time == time && e.stringParameter == funcname) return;
        clip.AddEvent(new ClipEvent(time, nameof(EventCallback), funcname));
    }

    public float GetLength() => animator != null ? animator.GetCurrentStateInfo(0).length : 0f;
    public float GetNormalizedTime() => animator != null ? animator.GetCurrentStateInfo(0).normalizedTime : 0f;
    public bool IsLoop() => animator != null && animator.GetCurrentStateInfo(0).loop;

    protected override void Update()
    {
        if (animator == null || animator.speed == 0f || finishCallback == null) return;
        var state = animator.GetCurrentStateInfo(0);
        if (!state.IsName(_aniName) || state.normalizedTime < 1f) return;
        var finished = finishCallback;
        finishCallback = null;
        finished(_aniName);
    }

    public void EventCallback(ClipEvent evt) => eventCallback?.Invoke(evt.clip?.name ?? "", evt.stringParameter, evt.time);

    /// <summary>
    /// A sound event: "name|loop|interval|count" plays "Sound/" + name on the model. A text without all four parts is
    /// reported and plays once (a missing count would otherwise read as 0, repeating for ever).
    /// </summary>
    public void PlaySound(ClipEvent evt)
    {
        var parts = evt.stringParameter.Split('|');
        bool loop = parts.Length > 1 && parts[1] == "1";
        float interval = parts.Length > 2 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float i) ? i : 0f;
        int count = 1;
        if (parts.Length >= 4) count = int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0;
        else Logger.LogErrorFormat("播放声音配置错误，请检查！{0}, 时间：{1}, 参数：{2}", gameObject, evt.time, evt.stringParameter);
        SoundManager.Instance?.PlaySound3D(gameObject, "Sound/" + parts[0], loop, interval, count, false);
    }

    public void StopSound(ClipEvent evt) => SoundManager.Instance?.StopSound3D(gameObject, "Sound/" + evt.stringParameter);

    protected override void OnDestroy()
    {
        foreach (var sound in GetComponents<SoundElement3D>()) Destroy(sound);
    }
}
