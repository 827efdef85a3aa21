using System.Numerics;

namespace Veyra.Paths;

/// <summary>
/// An immutable path through control points, open or closed, sampled by travelled distance.
/// Smooth modes are flattened into <c>samplesPerSegment</c> chords per segment; distances are
/// measured along those chords, so the point at a distance lies on the flattened curve.
/// </summary>
public sealed class TravelPath
{
    private readonly Vector3[] _controlPoints;
    private readonly Vector3[] _vertices;
    private readonly float[] _distances;

    public TravelPath(IEnumerable<Vector3> controlPoints, bool closed = false, PathMode mode = PathMode.Linear, int samplesPerSegment = 16)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        _controlPoints = controlPoints.ToArray();
        if (_controlPoints.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(controlPoints));
        if (samplesPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSegment));
        foreach (var p in _controlPoints)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Path points must be finite.", nameof(controlPoints));
        IsClosed = closed;
        Mode = mode;
        SamplesPerSegment = samplesPerSegment;
        _vertices = Flatten(_controlPoints, closed, mode, samplesPerSegment);
        _distances = new float[_vertices.Length];
        for (int i = 1; i < _vertices.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_vertices[i - 1], _vertices[i]);
        Length = _distances[^1];
    }

    /// <summary>The flattened path from start to end (a closed path repeats its first vertex last).</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    public bool IsClosed { get; }

    public PathMode Mode { get; }

    public int SamplesPerSegment { get; }

    public float Length { get; }

    public Vector3 StartPoint => _vertices[0];

    public Vector3 EndPoint => _vertices[^1];

    /// <summary>The point <paramref name="distance"/> units along the path; past the end it wraps by default.</summary>
    public Vector3 GetPointAtDistance(float distance, PathEnd end = PathEnd.Loop)
    {
        float d = Resolve(distance, end, out _);
        int i = SegmentAt(d);
        if (i < 0) return _vertices[0];
        float len = _distances[i + 1] - _distances[i];
        float t = len > 0f ? (d - _distances[i]) / len : 0f;
        return Vector3.Lerp(_vertices[i], _vertices[i + 1], t);
    }

    /// <summary>Unit direction of travel at <paramref name="distance"/> (reversed on the way back with <see cref="PathEnd.Reverse"/>);
    /// zero for a path of no length.</summary>
    public Vector3 GetDirectionAtDistance(float distance, PathEnd end = PathEnd.Loop)
    {
        float d = Resolve(distance, end, out bool backwards);
        int i = SegmentAt(d);
        if (i < 0) return Vector3.Zero;
        var dir = Vector3.Normalize(_vertices[i + 1] - _vertices[i]);
        return backwards ? -dir : dir;
    }

    /// <summary>The point at a fraction of the length (0 start, 1 end), with the same end rule.</summary>
    public Vector3 GetPointAtTime(float t, PathEnd end = PathEnd.Loop) => GetPointAtDistance(t * Length, end);

    /// <summary>The path with every control point transformed (for example into world space).</summary>
    public TravelPath Transformed(Func<Vector3, Vector3> transform)
        => new(_controlPoints.Select(transform), IsClosed, Mode, SamplesPerSegment);

    private float Resolve(float distance, PathEnd end, out bool backwards)
    {
        backwards = false;
        float len = Length;
        if (len <= 0f || !float.IsFinite(distance)) return 0f;
        switch (end)
        {
            case PathEnd.Stop:
                return Math.Clamp(distance, 0f, len);
            case PathEnd.Reverse:
                {
                    float m = distance % (2f * len);
                    if (m < 0f) m += 2f * len;
                    if (m > len) { backwards = true; return 2f * len - m; }
                    return m;
                }
            default:
                {
                    float m = distance % len;
                    if (m < 0f) m += len;
                    return m >= len ? 0f : m;
                }
        }
    }

    /// <summary>Index of the non-empty chord containing <paramref name="d"/>; -1 when the path has no length.</summary>
    private int SegmentAt(float d)
    {
        if (Length <= 0f) return -1;
        int lo = 0, hi = _distances.Length - 1;
        // Last vertex whose distance is <= d, kept on a chord of non-zero length.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        int i = Math.Min(lo, _distances.Length - 2);
        while (i > 0 && _distances[i + 1] - _distances[i] <= 0f) i--;
        while (i < _distances.Length - 2 && _distances[i + 1] - _distances[i] <= 0f) i++;
        return i;
    }

    private static Vector3[] Flatten(Vector3[] p, bool closed, PathMode mode, int samples)
    {
        int n = p.Length;
        if (n == 1) return new[] { p[0] };
        var result = new List<Vector3> { p[0] };
        switch (mode)
        {
            case PathMode.Linear:
                for (int i = 1; i < n; i++) result.Add(p[i]);
                if (closed) result.Add(p[0]);
                break;

            case PathMode.CatmullRom:
                {
                    int segments = closed ? n : n - 1;
                    Vector3 At(int i)
                    {
                        if (closed) return p[((i % n) + n) % n];
                        if (i < 0) return 2f * p[0] - p[1];
                        if (i >= n) return 2f * p[n - 1] - p[n - 2];
                        return p[i];
                    }
                    for (int s = 0; s < segments; s++)
                    {
                        Vector3 p0 = At(s - 1), p1 = At(s), p2 = At(s + 1), p3 = At(s + 2);
                        for (int k = 1; k <= samples; k++)
                            result.Add(CatmullRom(p0, p1, p2, p3, (float)k / samples));
                    }
                    break;
                }

            case PathMode.Bezier:
                {
                    if (closed ? n % 3 != 0 : (n - 1) % 3 != 0)
                        throw new ArgumentException(closed
                            ? "A closed Bezier path needs a multiple of 3 points (anchor, handle, handle, ...)."
                            : "An open Bezier path needs 3k+1 points (anchor, handle, handle, anchor, ...).");
                    int segments = closed ? n / 3 : (n - 1) / 3;
                    for (int s = 0; s < segments; s++)
                    {
                        Vector3 a = p[3 * s], b = p[3 * s + 1], c = p[3 * s + 2], d = p[(3 * s + 3) % n];
                        for (int k = 1; k <= samples; k++)
                            result.Add(Bezier(a, b, c, d, (float)k / samples));
                    }
                    break;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        return result.ToArray();
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }
}
