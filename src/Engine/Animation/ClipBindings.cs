namespace Engine;

/// <summary>
/// The curves of clips tied to the objects and properties they animate below one root, found once per clip and kept
/// until the clip's curves change. Several clips (a cross-fade, a layer) may drive the same property: each adds its
/// value with a weight through <see cref="Sample"/>, and <see cref="Apply"/> writes the weighted result, blended with
/// the property's current value where the weights do not add up to one. Curves whose object or property does not
/// exist are left out.
/// </summary>
internal sealed class ClipBindings
{
    private readonly Transform _root;
    private readonly Dictionary<AnimClip, (int version, BoundCurve[] curves)> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Transform, string), PropertyTarget> _targets = new();
    private readonly List<PropertyTarget> _touched = new();

    public ClipBindings(Transform root) => _root = root;

    private readonly record struct BoundCurve(AnimationCurve Curve, PropertyTarget Target, int Channel);

    /// <summary>Forgets every binding (objects below the root were added, removed or renamed).</summary>
    public void Clear()
    {
        _byClip.Clear();
        _targets.Clear();
        _touched.Clear();
    }

    /// <summary>Adds the clip's values at clip time <paramref name="time"/>, with <paramref name="weight"/>.</summary>
    public void Sample(AnimClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        foreach (var b in Bind(clip))
        {
            if (b.Target.Dead) continue;
            if (!b.Target.Touched)
            {
                b.Target.Touched = true;
                _touched.Add(b.Target);
            }
            b.Target.Add(b.Channel, b.Curve.Evaluate(time), weight);
        }
    }

    /// <summary>Writes what was sampled since the last call, blended over the current values by <paramref name="weight"/>.</summary>
    public void Apply(float weight)
    {
        foreach (var t in _touched)
        {
            t.Touched = false;
            if (!t.Dead) t.Apply(Math.Clamp(weight, 0f, 1f));
            t.Reset();
        }
        _touched.Clear();
    }

    private BoundCurve[] Bind(AnimClip clip)
    {
        if (_byClip.TryGetValue(clip, out var known) && known.version == clip.CurveVersion) return known.curves;
        var list = new List<BoundCurve>(clip.curves.Count);
        foreach (var c in clip.curves)
        {
            var target = c.path.Length == 0 ? _root : _root.Find(c.path);
            if (target is null) continue;
            if (!Split(c.property, out string group, out int channel)) continue;
            var key = (target, group);
            if (!_targets.TryGetValue(key, out var pt))
            {
                pt = PropertyTarget.For(target, group, channel >= 0);
                if (pt is null) continue;
                _targets[key] = pt;
            }
            if (channel < 0) channel = 0;
            list.Add(new BoundCurve(c.curve, pt, channel));
        }
        var curves = list.ToArray();
        _byClip[clip] = (clip.CurveVersion, curves);
        return curves;
    }

    /// <summary>"localPosition.x" → ("localPosition", 0); "material._Color.a" → ("material._Color", 3); "active" → ("active", -1).</summary>
    private static bool Split(string property, out string group, out int channel)
    {
        channel = -1;
        group = property;
        int dot = property.LastIndexOf('.');
        if (dot <= 0) return property.Length > 0;
        string last = property[(dot + 1)..];
        int c = last switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
        if (c < 0) return true;
        // "material._Glossiness" has no channel; "material._Color.r" has one.
        if (property.StartsWith("material.", StringComparison.Ordinal) && property.IndexOf('.', "material.".Length) < 0) return true;
        group = property[..dot];
        channel = c;
        return true;
    }
}

/// <summary>One animated property of one object: up to four channels, each with its weighted sum of sampled values.</summary>
internal abstract class PropertyTarget
{
    private readonly float[] _sum = new float[4];
    private readonly float[] _weight = new float[4];
    public bool Touched;

    /// <summary>The object animated no longer exists.</summary>
    public abstract bool Dead { get; }

    public void Add(int channel, float value, float weight)
    {
        _sum[channel] += value * weight;
        _weight[channel] += weight;
    }

    public void Reset()
    {
        Array.Clear(_sum);
        Array.Clear(_weight);
    }

    public void Apply(float layerWeight)
    {
        var v = Read();
        for (int i = 0; i < 4; i++)
        {
            float w = _weight[i];
            if (w <= 0f) continue;
            float sampled = _sum[i] / w;
            float cover = MathF.Min(1f, w) * layerWeight;
            v[i] = cover >= 1f ? sampled : v[i] + (sampled - v[i]) * cover;
        }
        Write(v);
    }

    protected abstract Vector4 Read();
    protected abstract void Write(Vector4 value);

    public static PropertyTarget? For(Transform target, string group, bool hasChannels)
    {
        switch (group)
        {
            case "localPosition": return new TransformVector(target, static t => t.localPosition, static (t, v) => t.localPosition = v);
            case "localScale": return new TransformVector(target, static t => t.localScale, static (t, v) => t.localScale = v);
            case "localEulerAngles": return new TransformVector(target, static t => t.localEulerAngles, static (t, v) => t.localEulerAngles = v);
            case "localRotation": return new TransformRotation(target);
            case "active": return new ActiveFlag(target.gameObject);
        }
        if (!group.StartsWith("material.", StringComparison.Ordinal)) return null;
        var renderer = target.GetComponent<Renderer>();
        if (renderer is null) return null;
        string name = group["material.".Length..];
        if (name.EndsWith("_ST", StringComparison.Ordinal)) return new TexturePlacement(renderer, name[..^3]);
        return hasChannels ? new MaterialChannels(renderer, name) : new MaterialFloat(renderer, name);
    }

    private sealed class TransformVector(Transform t, Func<Transform, Vector3> get, Action<Transform, Vector3> set) : PropertyTarget
    {
        public override bool Dead => !t;
        protected override Vector4 Read()
        {
            var v = get(t);
            return new Vector4(v.x, v.y, v.z, 0f);
        }
        protected override void Write(Vector4 v) => set(t, new Vector3(v.x, v.y, v.z));
    }

    private sealed class TransformRotation(Transform t) : PropertyTarget
    {
        public override bool Dead => !t;
        protected override Vector4 Read()
        {
            var q = t.localRotation;
            return new Vector4(q.x, q.y, q.z, q.w);
        }
        protected override void Write(Vector4 v) => t.localRotation = new Quaternion(v.x, v.y, v.z, v.w);
    }

    private sealed class ActiveFlag(GameObject go) : PropertyTarget
    {
        public override bool Dead => !go;
        protected override Vector4 Read() => new(go.activeSelf ? 1f : 0f, 0f, 0f, 0f);
        protected override void Write(Vector4 v)
        {
            bool on = v.x > 0.5f;
            if (go.activeSelf != on) go.SetActive(on);
        }
    }

    private sealed class MaterialFloat(Renderer r, string name) : PropertyTarget
    {
        public override bool Dead => !r;
        protected override Vector4 Read() => new(r.material?.GetFloat(name) ?? 0f, 0f, 0f, 0f);
        protected override void Write(Vector4 v) => r.material?.SetFloat(name, v.x);
    }

    /// <summary>A vector of the renderer's own material when it has one of that name, otherwise a colour.</summary>
    private sealed class MaterialChannels(Renderer r, string name) : PropertyTarget
    {
        public override bool Dead => !r;
        protected override Vector4 Read()
        {
            var m = r.material;
            if (m is null) return default;
            return m.Vectors.ContainsKey(name) ? m.GetVector(name) : m.GetColor(name);
        }
        protected override void Write(Vector4 v)
        {
            var m = r.material;
            if (m is null) return;
            if (m.Vectors.ContainsKey(name)) m.SetVector(name, v);
            else m.SetColor(name, v);
        }
    }

    private sealed class TexturePlacement(Renderer r, string texture) : PropertyTarget
    {
        public override bool Dead => !r;
        protected override Vector4 Read()
        {
            var m = r.material;
            if (m is null) return default;
            var s = m.GetTextureScale(texture);
            var o = m.GetTextureOffset(texture);
            return new Vector4(s.x, s.y, o.x, o.y);
        }
        protected override void Write(Vector4 v)
        {
            var m = r.material;
            if (m is null) return;
            m.SetTextureScale(texture, new Vector2(v.x, v.y));
            m.SetTextureOffset(texture, new Vector2(v.z, v.w));
        }
    }
}
