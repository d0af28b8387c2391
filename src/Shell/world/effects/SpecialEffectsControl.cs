using Engine;
using Engine.Tweening;

/// <summary>
/// A frame animation on an atlas image: frames <see cref="PreName"/> + 1 … <see cref="count"/>, one every
/// <see cref="pertime"/> seconds after <see cref="delay"/>, looping, holding the last frame, or clearing the image
/// at the end (and with <see cref="autoreset"/> switching itself off); plus an optional rolling image that turns a
/// twelfth further every <see cref="rollspeed"/> seconds.
/// </summary>
public sealed class SpecialEffectsControl : GameBehaviour
{
    public AtlasImage? sprite;
    public string PreName = "";
    public int start;
    public int end;
    public int count;
    public bool loop;
    public bool staylastframe;
    public bool autoreset;
    public bool activeSE;
    public float delay;
    public float pertime = 0.1f;
    public float time;
    public float totaltime;
    public int current;
    public AtlasImage? rollsprite;
    public float rollspeed;
    public float rolltime;
    public float rolltotaltime;
    public int rollcurrent;
    public readonly float[] rotate = [30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 360];

    protected override void Update()
    {
        if (!activeSE) return;
        float dt = Time.deltaTime;
        if (sprite != null) Frames(dt);
        if (rollsprite != null) Roll(dt);
    }

    private void Frames(float dt)
    {
        time += dt;
        if (time > totaltime + delay && current < count)
        {
            totaltime += pertime;
            current++;
            sprite!.spriteName = PreName + current;
        }
        if (current == count)
        {
            sprite!.spriteName = PreName + count;
            if (loop)
            {
                staylastframe = true;
                time = totaltime = 0f;
                current = 0;
            }
        }
        bool over = time > pertime * count + delay;
        if (!loop && !staylastframe && over) sprite!.spriteName = "";
        if (autoreset && over)
        {
            ReSetTi(false);
            gameObject.SetActive(false);
        }
    }

    private void Roll(float dt)
    {
        rolltime += dt;
        while (rolltime > rolltotaltime && rollspeed > 0f)
        {
            rolltotaltime += rollspeed;
            var e = rollsprite!.transform.localEulerAngles;
            rollsprite.transform.DOLocalRotate(new Vector3(-rotate[rollcurrent % 12], e.y, e.z), rollspeed).SetEase(EaseType.Linear);
            rollcurrent++;
        }
    }

    public void ReSetTi(bool b)
    {
        activeSE = b;
        time = totaltime = 0f;
        current = 0;
        if (sprite != null) sprite.spriteName = PreName + start;
        rolltime = rolltotaltime = 0f;
        rollcurrent = 0;
    }
}
