using System.Numerics;
using Veyra;
using Veyra.Animation;

namespace Game.Tests.Shooting;

/// <summary>
/// The beam shot on a small range: a camera at (0, 1, 0) looking along +z, the beam's hand 2 units to its right
/// (so a ray from the hand would miss what the camera sees), and one stickman hit volume ahead whose
/// <c>ShootArea</c> sits 1.5 units above its centre.
/// </summary>
public sealed class BeamTests : GameFixture
{
    private Camera _camera = null!;
    private BeamLauncher _launcher = null!;
    private StickmanInteraction? _enemy;
    private SceneObject _target = null!;
    private Transform _hand = null!;

    private static readonly Vector3 ShootAreaOffset = new(0f, 1.5f, 0f);

    private void Range(float distance = 10f, int layer = GameLayers.Hittable, bool stickman = true, bool wall = false)
    {
        Build(() =>
        {
            var templates = new Templates();
            var cam = new SceneObject("Cam");
            cam.Transform.Position = new Vector3(0f, 1f, 0f);
            _camera = cam.AddComponent<Camera>();
            cam.AddComponent<CameraShake>();
            _hand = new SceneObject("Hand", cam.Transform).Transform;
            _hand.LocalPosition = new Vector3(2f, -0.5f, 0.5f);
            _launcher = cam.AddComponent<BeamLauncher>();
            _launcher.beamTemplate = templates.Beam;
            _launcher.hand = _hand;

            _target = new SceneObject("Enemy") { Layer = layer };
            _target.Transform.Position = new Vector3(0f, 1f, distance);
            // Far off, the burst's camera jitter (up to 1/40 of the distance) decides a 1-unit hit; a wider volume does not care.
            float size = distance > 50f ? 8f : 1f;
            _target.AddComponent<BoxVolume>().Size = new Vector3(size, size, 1f);
            if (stickman)
            {
                _enemy = _target.AddComponent<StickmanInteraction>();
                _enemy.ShootArea = new SceneObject("Shoot Area", _target.Transform).Transform;
                _enemy.ShootArea.LocalPosition = ShootAreaOffset;
            }
            if (wall)
            {
                // Something solid without a hit receiver, right in the beam's way.
                var w = new SceneObject("Wall");
                w.Transform.Position = new Vector3(0f, 1f, 3f);
                w.AddComponent<BoxVolume>().Size = new Vector3(10f, 10f, 0.2f);
            }
        });
        Frames(1);
    }

    /// <summary>Launches and runs to the frame of the burst (the beam has not moved yet).</summary>
    private BulletRedHolllow Launch()
    {
        var beam = _launcher.Launch()!;
        Assert.True(Host.RunUntil(() => beam.isMoving, 2f));
        return beam;
    }

    private static string State(BulletRedHolllow beam) => beam.redHollowControl!.animator!.GetCurrentState(0).Name;

    /// <summary>The share of the way a beam covers in one 1/60 s frame.</summary>
    private static float Step(BulletRedHolllow beam) => beam.speed / 60f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void It_charges_in_the_hand_then_bursts_shakes_the_camera_and_leaves_the_hand_where_it_was()
    {
        Range();
        var beam = _launcher.Launch()!;
        Frames(1);
        Assert.Equal("Idle", State(beam));
        Frames(1);
        Assert.Equal(RedHollowControl.ChargingState, State(beam));
        Seconds(0.95f);
        Assert.Equal(RedHollowControl.ChargingState, State(beam));
        Seconds(0.1f);
        Assert.Equal(RedHollowControl.ChargedState, State(beam));
        Seconds(0.4f);
        Assert.False(beam.isMoving);
        Assert.Same(_hand, beam.Transform.Parent);
        Near(_hand.Position, beam.Transform.Position, 1e-5f);
        Assert.Equal(Quaternion.Identity, _camera.Transform.Rotation);

        Assert.True(Host.RunUntil(() => beam.isMoving, 0.2f));
        Assert.Equal(RedHollowControl.BurstState, State(beam));
        Assert.Same(_enemy, beam.target);
        Assert.Null(beam.Transform.Parent);
        Near(_hand.Position, beam.Transform.Position, 1e-5f);
        // The burst jitters the camera's gaze around a point one unit ahead for half a second.
        var shake = _camera.GetComponent<CameraShake>()!;
        var rest = new Vector3(0f, 1f, 1f);
        Frames(1);
        Assert.NotEqual(Quaternion.Identity, _camera.Transform.Rotation);
        Assert.True(Vector3.Distance(rest, shake.point!.Position) <= MathF.Sqrt(3f) / 40f + 1e-5f);
        Seconds(0.55f);
        Assert.Equal(rest, shake.point.Position);
    }

    [Theory]
    [InlineData(10f, GameLayers.Hittable, true, true)]
    [InlineData(99f, GameLayers.Hittable, true, true)]
    [InlineData(101.5f, GameLayers.Hittable, true, false)]
    [InlineData(10f, GameLayers.Debris, true, false)]
    [InlineData(10f, GameLayers.Hittable, false, false)]
    public void The_target_is_the_stickman_the_camera_ray_hits_within_100_units_on_the_aim_layers(float distance, int layer, bool stickman, bool chosen)
    {
        Range(distance, layer, stickman);
        var beam = Launch();
        if (chosen) Assert.Same(_enemy, beam.target);
        else Assert.Null(beam.target);
    }

    [Fact]
    public void It_closes_speed_times_frame_time_of_the_way_to_the_shoot_area_each_frame_facing_the_stickman()
    {
        Range();
        var beam = Launch();
        var area = _enemy!.ShootArea!.Position;
        for (int i = 0; i < 3; i++)
        {
            var p0 = beam.Transform.Position;
            Frames(1);
            var p1 = beam.Transform.Position;
            Near(p0 + (area - p0) * Step(beam), p1);
            // It faces the stickman's own transform, not the shoot area above it.
            var toStickman = Vector3.Normalize(_target.Transform.Position - p1);
            Assert.True(Vector3.Dot(toStickman, beam.Transform.Forward) > 0.9999f, $"forward {beam.Transform.Forward}, to the stickman {toStickman}");
        }
        // However long a frame, it moves at most the whole remaining way.
        Host.RunFrames(1, 0.5f);
        Near(area, beam.Transform.Position, 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_target_sends_it_along_the_view_and_a_deactivated_one_is_still_flown_to(bool destroyed)
    {
        Range();
        var beam = Launch();
        Seconds(0.6f);
        var area = _enemy!.ShootArea!.Position;
        if (destroyed) EngineObject.DestroyImmediate(_target);
        else _target.SetActive(false);
        var p0 = beam.Transform.Position;
        var view = _camera.Transform.Forward;
        Frames(1);
        var expected = destroyed ? p0 + view * Step(beam) : p0 + (area - p0) * Step(beam);
        Near(expected, beam.Transform.Position);
    }

    [Fact]
    public void Without_a_target_it_flies_along_the_current_view_at_its_speed_through_what_cannot_be_hit_and_is_gone_three_seconds_after_launch()
    {
        Range(distance: -10f, wall: true);
        using var log = EngineLog.Capture();
        var beam = Launch();
        Assert.Null(beam.target);
        var start = beam.Transform.Position;
        // During the burst's camera shake the view wobbles; each frame follows the view of the frame before.
        for (int i = 0; i < 5; i++)
        {
            var p0 = beam.Transform.Position;
            var view = _camera.Transform.Forward;
            Frames(1);
            Near(p0 + view * Step(beam), beam.Transform.Position);
        }
        Frames(55);
        Assert.InRange(Vector3.Distance(start, beam.Transform.Position), beam.speed * 0.98f, beam.speed * 1.02f);
        // It passed through the wall at z = 3, naming it in the log.
        Assert.True(beam.Transform.Position.Z > 3.5f, $"at {beam.Transform.Position}");
        Assert.Contains("Wall", log.Messages(LogLevel.Info));

        _camera.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var before = beam.Transform.Position;
        Frames(1);
        Near(before + Vector3.UnitX * Step(beam), beam.Transform.Position);

        // 61 frames since the launch; the lifetime is 180.
        Frames(180 - 61 - 3);
        Assert.True(beam.SceneObject.ActiveSelf);
        Seconds(0.1f);
        Assert.False(beam.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_late_in_the_flight_plays_dead_and_keeps_the_beam_a_full_second_past_its_lifetime()
    {
        Range();
        // The shoot area 4 units in front of the hit volume: the beam waits there without touching it.
        _enemy!.ShootArea!.LocalPosition = new Vector3(0f, 0f, -4f);
        using var log = EngineLog.Capture();
        var beam = Launch();
        Seconds(2.4f);
        Assert.False(_enemy.isSecond);
        Assert.True(beam.SceneObject.ActiveSelf);

        _enemy.ShootArea.LocalPosition = Vector3.Zero;
        Assert.True(Host.RunUntil(() => _enemy.isSecond, 0.5f));
        Assert.Equal(RedHollowControl.DeadState, State(beam));
        Assert.Contains("Enemy", log.Messages(LogLevel.Info));
        // Past the 3 s lifetime: the hit cancelled it, and the beam stays the full second after the hit.
        Seconds(0.95f);
        Assert.True(beam.SceneObject.ActiveSelf);
        Seconds(0.1f);
        Assert.False(beam.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_beam_control_without_a_visual_child_plays_and_tints_nothing()
    {
        using var log = EngineLog.Capture();
        RedHollowControl control = null!;
        Build(() => control = new SceneObject("Bare").AddComponent<RedHollowControl>());
        Frames(2);
        control.Play_Charging();
        control.Burst_Beam();
        Frames(1);
        Assert.Null(control.animator);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_target_or_a_camera_it_stays_where_it_is()
    {
        Range(distance: -10f);
        using var log = EngineLog.Capture();
        var beam = Launch();
        EngineObject.DestroyImmediate(_camera.SceneObject);
        var at = beam.Transform.Position;
        Frames(3);
        Assert.Equal(at, beam.Transform.Position);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
