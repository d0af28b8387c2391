namespace Engine.Tests.Animation;

/// <summary>Clips and a controller shared by the animation tests.</summary>
internal static class AnimFixtures
{
    /// <summary>A clip moving the object's x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnimClip Slide(string name, float from, float to, float seconds = 1f, bool loop = false)
    {
        var clip = new AnimClip(name) { wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, from, seconds, to));
        return clip;
    }

    /// <summary>
    /// Base layer: Idle (looping, 1 s) → Walk while "walking"; Walk → Idle when not; Idle → Jump on "jump"; Jump (1 s)
    /// → Idle at its end; Idle → Run when "speed" &gt; 0.5; any state → Dead when "hp" &lt; 1.
    /// </summary>
    public static AnimController Controller()
    {
        var c = new AnimController("Hero");
        c.AddParameter("walking", AnimParameterType.Bool);
        c.AddParameter("jump", AnimParameterType.Trigger);
        c.AddParameter("speed", AnimParameterType.Float);
        c.AddParameter("hp", AnimParameterType.Int).defaultInt = 10;
        var layer = c.AddLayer("Base");
        var idle = c.AddState(layer, "Idle", Slide("Idle", 0, 0, loop: true));
        var walk = c.AddState(layer, "Walk", Slide("Walk", 0, 10, loop: true));
        var jump = c.AddState(layer, "Jump", Slide("Jump", 0, 2));
        c.AddState(layer, "Run", Slide("Run", 0, 20, loop: true));
        c.AddState(layer, "Dead", Slide("Dead", -1, -1));
        idle.transitions.Add(To("Walk", Cond(AnimConditionMode.If, "walking")));
        idle.transitions.Add(To("Jump", Cond(AnimConditionMode.If, "jump")));
        idle.transitions.Add(To("Run", Cond(AnimConditionMode.Greater, "speed", 0.5f)));
        walk.transitions.Add(To("Idle", Cond(AnimConditionMode.IfNot, "walking")));
        jump.transitions.Add(new AnimTransition { destination = "Idle", hasExitTime = true, exitTime = 1f });
        layer.anyStateTransitions.Add(To("Dead", Cond(AnimConditionMode.Less, "hp", 1)));
        return c;
    }

    public static AnimTransition To(string destination, params AnimCondition[] conditions) =>
        new() { destination = destination, conditions = conditions.ToList() };

    public static AnimCondition Cond(AnimConditionMode mode, string parameter, float threshold = 0f) =>
        new() { mode = mode, parameter = parameter, threshold = threshold };
}
