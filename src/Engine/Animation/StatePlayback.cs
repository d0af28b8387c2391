namespace Engine;

/// <summary>
/// One state being played on a layer: how far into it the playback is (seconds of clip time, growing with the state's
/// speed and going past the end as rounds are played), and the clip events it passes on the way.
/// </summary>
internal sealed class StatePlayback
{
    public AnimState State = null!;
    public AnimClip? Clip;
    public float Time;
    private const float TimeTolerance = 1e-5f;
    /// <summary>Events exactly at the start time fire too: the state was just entered or jumped to.</summary>
    public bool FromStart = true;

    /// <summary>Seconds of one round; a state without a clip lasts one second.</summary>
    public float Length => Clip is null ? 1f : Clip.length;

    public bool Loops => Clip?.isLooping ?? false;

    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    public void Start(AnimState state, AnimClip? clip, float normalizedTime)
    {
        State = state;
        Clip = clip;
        Time = normalizedTime * Length;
        FromStart = true;
    }

    /// <summary>Moves the playback on by <paramref name="clipSeconds"/> and delivers the clip events passed to <paramref name="receiver"/>.</summary>
    public void Advance(float clipSeconds, GameObject receiver)
    {
        float from = Time;
        Time += clipSeconds;
        bool inclusive = FromStart;
        FromStart = false;
        if (Clip is null || Clip.EventList.Length == 0) return;
        FireEvents(Clip, from, Time, inclusive, receiver);
    }

    /// <summary>
    /// The events whose time falls in (from, to] of play time (both ends when <paramref name="inclusive"/>), in the order
    /// playback passes them; a looping clip repeats its events every round, a ping-pong clip plays them forward and
    /// back, a clip that does not loop passes each once.
    /// </summary>
    private static void FireEvents(AnimClip clip, float from, float to, bool inclusive, GameObject receiver)
    {
        var events = clip.EventList;
        float len = clip.length;
        if (to == from && !inclusive) return;
        bool forward = to >= from;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        if (!clip.isLooping || len <= 0f)
        {
            if (forward) { for (int i = 0; i < events.Length; i++) Check(events[i], events[i].time); }
            else { for (int i = events.Length - 1; i >= 0; i--) Check(events[i], events[i].time); }
            return;
        }
        bool pingPong = clip.wrapMode == WrapMode.PingPong;
        float period = pingPong ? 2f * len : len;
        int firstRound = (int)MathF.Floor((lo - TimeTolerance) / period), lastRound = (int)MathF.Floor((hi + TimeTolerance) / period);
        // The end of the round before the start is not part of this playback.
        if (lo >= 0f && firstRound < 0) firstRound = 0;
        // Guard against a huge jump (a long pause on a tiny clip): each event fires once per frame at most.
        if (lastRound - firstRound > 1) firstRound = lastRound - 1;
        for (int r = forward ? firstRound : lastRound; forward ? r <= lastRound : r >= firstRound; r += forward ? 1 : -1)
        {
            float start = r * period;
            if (forward)
            {
                for (int i = 0; i < events.Length; i++) Check(events[i], start + events[i].time);
                if (pingPong) for (int i = events.Length - 1; i >= 0; i--) Check(events[i], start + period - events[i].time);
            }
            else
            {
                if (pingPong) for (int i = 0; i < events.Length; i++) Check(events[i], start + period - events[i].time);
                for (int i = events.Length - 1; i >= 0; i--) Check(events[i], start + events[i].time);
            }
        }

        void Check(ClipEvent e, float at)
        {
            // Frame times are sums of float steps (ten steps of 0.02 make 0.19999999): an event counts as reached a
            // hair before its time, so it comes in the frame that ends at its time, and not again in the next.
            bool inside = forward
                ? (inclusive ? at >= lo - TimeTolerance : at > lo + TimeTolerance) && at <= hi + TimeTolerance
                : at >= lo - TimeTolerance && (inclusive ? at <= hi + TimeTolerance : at < hi - TimeTolerance);
            if (inside && receiver) ClipEventReceivers.Deliver(receiver, e);
        }
    }
}
