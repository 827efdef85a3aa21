namespace Veyra.Animation;

/// <summary>
/// A float curve over time through keyframes, cubic Hermite between neighbours (each key's
/// out-tangent and the next key's in-tangent). No keys evaluate to 0; one key is constant.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>Straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>S-shaped from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts a key in time order; a key already at that time is replaced. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "Key time must be finite.");
        int i = FindIndex(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key whose tangents follow its neighbours smoothly.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        SmoothTangents(i);
        return i;
    }

    /// <summary>Sets both tangents of a key to the slope between its neighbours (flat at the ends).</summary>
    public void SmoothTangents(int index)
    {
        var k = _keys[index];
        float slope = 0f;
        if (index > 0 && index < _keys.Count - 1)
        {
            var a = _keys[index - 1];
            var b = _keys[index + 1];
            slope = (b.Value - a.Value) / (b.Time - a.Time);
        }
        _keys[index] = k with { InTangent = slope, OutTangent = slope };
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return _keys[0].Value;
        float first = _keys[0].Time, last = _keys[n - 1].Time;
        float span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);

        int i = FindIndex(time);
        if (i <= 0) return _keys[0].Value;
        if (i >= n) return _keys[n - 1].Value;
        if (_keys[i].Time == time) return _keys[i].Value;
        return Hermite(_keys[i - 1], _keys[i], time);
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f || wrap == CurveWrap.Clamp) return MathF.Max(first, MathF.Min(time, first + span));
        float u = (time - first) % (wrap == CurveWrap.Loop ? span : span * 2f);
        if (u < 0) u += wrap == CurveWrap.Loop ? span : span * 2f;
        if (wrap == CurveWrap.PingPong && u > span) u = span * 2f - u;
        return first + u;
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Index of the first key whose time is at or after <paramref name="time"/>.</summary>
    private int FindIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
