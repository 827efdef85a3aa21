/*
 * Tests TravelPath as plain geometry, without an engine or scene. Two shared paths with easy
 * lengths, an open L of 15 and a closed square of 8, cover lookup by distance and the ways to
 * treat distances beyond the ends; a call without a PathEnd argument wraps. Further tests build
 * their own paths for the curved modes, checking them by known points, lengths and heights, and
 * for degenerate input.
 */
using System.Numerics;
using Veyra.Paths;

namespace Veyra.Tests.Paths;

public class TravelPathTests
{
    // An L: 10 along +X, then 5 along +Z.
    private static readonly TravelPath OpenL = new(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 5) });

    // A 2 x 2 square, closed back to its start.
    private static readonly TravelPath Square = new(new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(0, 0, 2) }, closed: true);

    /// <summary>
    /// A NaN distance fails here too, because comparing NaN with the tolerance gives false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Whole laps of 15 are taken off or added until the distance fits: 47 - 45 = 2, and -16 + 30 =
    /// 14, which is 4 along the second side.
    /// </summary>
    public static TheoryData<float, Vector3> OpenCases => new()
    {
        { 0f, Vector3.Zero },
        { 5f, new Vector3(5, 0, 0) },
        { 12f, new Vector3(10, 0, 2) },
        { 17f, new Vector3(2, 0, 0) },     // past the end: wraps to the start
        { 15f, Vector3.Zero },             // exactly one length
        { 47f, new Vector3(2, 0, 0) },     // several laps
        { -1f, new Vector3(10, 0, 4) },    // negative: counted back from the end
        { -16f, new Vector3(10, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void Open_path_points_wrap_around(float distance, Vector3 expected)
    {
        Assert.Equal(15f, OpenL.Length, 4);
        Near(expected, OpenL.GetPointAtDistance(distance));
    }

    /// <summary>
    /// The closing side covers distances 6 to 8, so 7 is its middle. At 8 the lap is complete, and
    /// the direction is already that of the first side.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> SquareCases => new()
    {
        { 1f, new Vector3(1, 0, 0), Vector3.UnitX },
        { 3f, new Vector3(2, 0, 1), Vector3.UnitZ },
        { 7f, new Vector3(0, 0, 1), -Vector3.UnitZ }, // closing side
        { 8f, Vector3.Zero, Vector3.UnitX },
        { 9f, new Vector3(1, 0, 0), Vector3.UnitX },
        { -1f, new Vector3(0, 0, 1), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(SquareCases))]
    public void Closed_path_runs_its_closing_side_and_wraps(float distance, Vector3 point, Vector3 direction)
    {
        Assert.Equal(8f, Square.Length, 4);
        Near(point, Square.GetPointAtDistance(distance));
        Near(direction, Square.GetDirectionAtDistance(distance));
    }

    [Fact]
    public void Reverse_and_stop_ends()
    {
        // Reverse walks back from the end: 17 is 2 past it, so the point lies at 13, and the
        // direction is flipped. 29 is 14 past it, which leaves 1.
        Near(new Vector3(10, 0, 3), OpenL.GetPointAtDistance(17f, PathEnd.Reverse));
        Near(-Vector3.UnitZ, OpenL.GetDirectionAtDistance(17f, PathEnd.Reverse));
        Near(new Vector3(1, 0, 0), OpenL.GetPointAtDistance(29f, PathEnd.Reverse));
        // Stop holds distances at the nearer end instead of wrapping them.
        Near(new Vector3(10, 0, 5), OpenL.GetPointAtDistance(99f, PathEnd.Stop));
        Near(Vector3.Zero, OpenL.GetPointAtDistance(-3f, PathEnd.Stop));
        // Time is a share of the length, so 10/15 of 15 is distance 10, the corner.
        Near(new Vector3(10, 0, 0), OpenL.GetPointAtTime(10f / 15f));
    }

    [Fact]
    public void Catmull_rom_passes_through_its_points_and_closes_smoothly()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 0), new Vector3(4, 2, 4), new Vector3(0, 1, 4) };
        var open = new TravelPath(pts, closed: false, PathMode.CatmullRom, samplesPerSegment: 32);
        var closed = new TravelPath(pts, closed: true, PathMode.CatmullRom, samplesPerSegment: 32);

        // Sampling has to place a vertex on each given point, not merely pass close by.
        foreach (var p in pts) Assert.Contains(open.Vertices, v => Vector3.Distance(v, p) < 1e-4f);
        Near(pts[0], open.StartPoint);
        Near(pts[^1], open.EndPoint);
        float polyline = 0f;
        for (int i = 1; i < pts.Length; i++) polyline += Vector3.Distance(pts[i - 1], pts[i]);
        Assert.True(open.Length > polyline, "a curve through the points is longer than the chords");

        // Wraps smoothly: just before the end is next to the start, heading the same way as just after it.
        Near(closed.GetPointAtDistance(-0.01f), closed.GetPointAtDistance(0.01f), 0.05f);
        // For unit directions 0.95 allows a turn of about 18 degrees, so a sharp corner at the
        // seam would fail.
        Assert.True(Vector3.Dot(closed.GetDirectionAtDistance(-0.01f), closed.GetDirectionAtDistance(0.01f)) > 0.95f);
    }

    [Fact]
    public void Bezier_segments_use_their_handles()
    {
        // Handles on the line: a straight segment; handles off it: a bulge of known height.
        var straight = new TravelPath(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) }, mode: PathMode.Bezier);
        Assert.Equal(3f, straight.Length, 3);
        // Both ends are at height 0, so halfway along the curve the height is 3/8 * 4 + 3/8 * 4 =
        // 3.
        var arch = new TravelPath(new[] { Vector3.Zero, new Vector3(0, 4, 0), new Vector3(4, 4, 0), new Vector3(4, 0, 0) }, mode: PathMode.Bezier, samplesPerSegment: 64);
        float top = arch.Vertices.Max(v => v.Y);
        Assert.Equal(3f, top, 2); // cubic with handles at height 4 peaks at 3/4 of it

        // A segment takes an anchor, two handles and the next anchor. Two points are too few for
        // that. A closed path reuses its first point as the last anchor, so 3 points make one
        // segment and 4 leave one over.
        Assert.Throws<ArgumentException>(() => new TravelPath(new[] { Vector3.Zero, Vector3.One }, mode: PathMode.Bezier));
        Assert.Throws<ArgumentException>(() => new TravelPath(new[] { Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY }, closed: true, mode: PathMode.Bezier));
        var closedArch = new TravelPath(new[] { Vector3.Zero, new Vector3(0, 4, 0), new Vector3(4, 4, 0) }, closed: true, mode: PathMode.Bezier);
        Near(Vector3.Zero, closedArch.EndPoint);
    }

    [Fact]
    public void Degenerate_paths()
    {
        // A length of 0 needs its own handling, since 42 % 0 is NaN for floats. With nowhere to
        // go, the direction is the zero vector.
        var dot = new TravelPath(new[] { new Vector3(1, 2, 3) });
        Assert.Equal(0f, dot.Length);
        Assert.Equal(new Vector3(1, 2, 3), dot.GetPointAtDistance(42f));
        Assert.Equal(Vector3.Zero, dot.GetDirectionAtDistance(1f));

        // Repeated points make empty chords that sampling must skip.
        var dup = new TravelPath(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 4) });
        Assert.Equal(4f, dup.Length);
        // The first chord is empty, so the direction at 0 has to come from the next one that has a
        // length.
        Near(Vector3.UnitZ, dup.GetDirectionAtDistance(0f));
        Near(new Vector3(0, 0, 2), dup.GetPointAtDistance(2f));
        // A NaN distance gives the start point, whereas a NaN coordinate is refused when the path
        // is built.
        Assert.Equal(Vector3.Zero, dup.GetPointAtDistance(float.NaN));

        Assert.Throws<ArgumentException>(() => new TravelPath(Array.Empty<Vector3>()));
        Assert.Throws<ArgumentException>(() => new TravelPath(new[] { new Vector3(float.NaN, 0, 0) }));
    }
}
