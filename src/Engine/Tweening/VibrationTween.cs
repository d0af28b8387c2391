namespace Engine.Tweening;

/// <summary>What a shake or punch moves.</summary>
internal enum VibrationKind { Position, Rotation, Scale }

/// <summary>
/// A shake or a punch of a transform's local position, rotation (Euler offsets) or scale around its start value.
/// The run is cut into vibrato × duration legs of equal length (at least two); each leg goes in a straight line to
/// the next offset and the last one comes back to the start. A shake's offsets point in random directions, each
/// turned at most <c>randomness</c> degrees from the one before, times the strength (shrinking to nothing over the
/// run with fade-out); a punch swings along its direction, back by <c>elasticity</c> of the way each other leg.
/// Random numbers come from the host's tween runner, so runs repeat.
/// </summary>
internal sealed class VibrationTween : Tween
{
    internal VibrationKind Kind;
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal bool Punch;
    internal float Elasticity;
    private Vector3[] _offsets = new Vector3[16];
    private int _legs;
    private Vector3 _start;
    private Quaternion _startRotation;

    public VibrationTween() : base(EaseType.Linear) { }

    private Transform Tf => (Transform)Subject!;

    private protected override bool Startup()
    {
        switch (Kind)
        {
            case VibrationKind.Position: _start = Tf.localPosition; break;
            case VibrationKind.Scale: _start = Tf.localScale; break;
            default: _startRotation = Tf.localRotation; break;
        }
        _legs = Math.Max(2, (int)(Vibrato * duration));
        if (_offsets.Length < _legs + 1) _offsets = new Vector3[_legs + 1];
        _offsets[0] = Vector3.zero;
        _offsets[_legs] = Vector3.zero;
        if (Punch) FillPunch();
        else FillShake();
        return true;
    }

    private void FillShake()
    {
        var random = Runner!.Random;
        var dir = RandomDirection(random);
        for (int i = 1; i < _legs; i++)
        {
            if (i > 1)
            {
                var axis = RandomDirection(random);
                float angle = ((float)random.NextDouble() * 2f - 1f) * Randomness;
                var turned = Quaternion.AngleAxis(angle, axis) * dir;
                dir = turned.sqrMagnitude > 1e-12f ? turned.normalized : dir;
                dir = -dir;
            }
            float fade = FadeOut ? (float)(_legs - i) / _legs : 1f;
            _offsets[i] = Vector3.Scale(dir, Strength) * fade;
        }
    }

    private void FillPunch()
    {
        for (int i = 1; i < _legs; i++)
        {
            float decay = (float)(_legs - i) / _legs;
            _offsets[i] = (i & 1) == 1 ? Strength * decay : -Strength * (Elasticity * decay);
        }
    }

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            float sq = v.sqrMagnitude;
            if (sq > 1e-6f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
    }

    private protected override void Apply(float eased, int increment)
    {
        float k = Math.Clamp(eased, 0f, 1f) * _legs;
        int i = Math.Min((int)k, _legs - 1);
        var offset = Vector3.LerpUnclamped(_offsets[i], _offsets[i + 1], k - i);
        switch (Kind)
        {
            case VibrationKind.Position:
                var p = _start + offset;
                Tf.localPosition = snapping ? new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z)) : p;
                break;
            case VibrationKind.Scale:
                Tf.localScale = _start + offset;
                break;
            default:
                Tf.localRotation = _startRotation * Quaternion.Euler(offset);
                break;
        }
    }

    internal override void Reset()
    {
        base.Reset();
        Kind = VibrationKind.Position;
        Strength = _start = default;
        _startRotation = Quaternion.identity;
        Vibrato = _legs = 0;
        Randomness = Elasticity = 0f;
        FadeOut = Punch = false;
    }
}
