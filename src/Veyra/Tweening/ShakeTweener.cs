using System.Numerics;

namespace Veyra.Tweening;

/// <summary>
/// Shakes a position around the value it had when the shake began: a chain of swings whose
/// offsets never leave the strength (per axis for a vector strength, by length for a scalar
/// one), shrinking to nothing when it fades out. The last swing returns to the start exactly.
/// Shakes run on linear time unless an ease is set.
/// </summary>
public sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Random _random;
    private Vector3[] _offsets = Array.Empty<Vector3>();

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, ShakeRandomness mode, Random random) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _random = random;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        Snapping = snapping;
        FadeOut = fadeOut;
        Mode = mode;
        Ease = Ease.Linear;
    }

    public Vector3 Strength { get; }

    /// <summary>Swings per second.</summary>
    public int Vibrato { get; }

    /// <summary>Degrees (0..180) by which each swing may turn away from reversing the previous one.</summary>
    public float Randomness { get; }

    /// <summary>Positions are rounded to whole units while shaking.</summary>
    public bool Snapping { get; }

    public bool FadeOut { get; }

    public ShakeRandomness Mode { get; }

    /// <summary>The position the shake swings around and returns to.</summary>
    public Vector3 Origin { get; private set; }

    protected override void Begin()
    {
        Origin = _getter();
        int swings = Math.Max(2, (int)(Vibrato * Duration));
        _offsets = new Vector3[swings + 1];
        float tilt = Mode == ShakeRandomness.Harmonic ? Randomness * 0.25f : Randomness;
        var dir = RandomUnit();
        for (int k = 1; k < swings; k++)
        {
            float size = FadeOut ? 1f - (float)k / swings : 1f;
            _offsets[k] = dir * Strength * size;
            dir = Tilt(-dir, tilt);
        }
        // _offsets[0] and _offsets[swings] stay zero: the shake leaves and returns to the origin.
    }

    protected override void Apply(float progress)
    {
        int last = _offsets.Length - 1;
        float p = Math.Clamp(progress, 0f, 1f) * last;
        int i = Math.Min((int)p, last - 1);
        var offset = Vector3.Lerp(_offsets[i], _offsets[i + 1], p - i);
        var pos = Origin + offset;
        if (Snapping) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        _setter(pos);
    }

    protected override void ApplyEnd(bool atEnd) => _setter(Origin);

    private Vector3 RandomUnit()
    {
        // Uniform on the sphere.
        float z = (float)(_random.NextDouble() * 2.0 - 1.0);
        float a = (float)(_random.NextDouble() * Math.PI * 2.0);
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary><paramref name="dir"/> turned by a random angle up to <paramref name="maxDegrees"/> about a random perpendicular axis.</summary>
    private Vector3 Tilt(Vector3 dir, float maxDegrees)
    {
        if (maxDegrees <= 0f) return dir;
        var axis = Vector3.Cross(dir, RandomUnit());
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = (float)((_random.NextDouble() * 2.0 - 1.0) * maxDegrees) * MathUtil.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
