/*
 * Covers the jetpack enemy from flight to removal, and the sideways throw of a rider. The jetpack
 * tests load the real game scene with a chosen base speed and read the first jetpack; the rider
 * test registers a scene with a single bare rider. Both then advance time and compare positions or
 * velocities with values worked out from the path or the forces.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;
using Veyra.Tweening;

namespace Game.Tests.Enemies;

public sealed class JetpackAndRiderTests : GameFixture
{
    private JetpackStickman BuildJetpack(float baseSpeed)
    {
        GameScenes.RegisterAll();
        Scenes.Register("one", _ =>
        {
            GameSceneBuilder.Build(Scenes.Active);
            // Set while the scene is being built, so no frame runs at the builder's own speed.
            foreach (var j in GameSceneBuilder.Current!.Jetpacks) j.BaseSpeed = baseSpeed;
        });
        Scenes.Load("one");
        return GameSceneBuilder.Current!.Jetpacks[0];
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_jetpack_without_forward_speed_stays_at_the_start_of_its_path(float baseSpeed)
    {
        var j = BuildJetpack(baseSpeed);
        Seconds(1f);
        // A negative speed must not carry it backwards: the distance stays exactly 0, not below.
        Assert.Equal(0f, j.distanceTravelled);
        var start = j.pathCreator!.GetPointAtDistance(0f);
        Assert.True(Vector3.Distance(start, j.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_jetpack_follows_its_loop_wrapping_at_the_end_and_faces_the_player()
    {
        var j = BuildJetpack(5f);
        float length = j.pathCreator!.Length;
        // One second beyond a full lap at 5 units per second. A loop of 20 takes 4 s, so after 5 s
        // the distance is 25 and the expected point lies 5 along the path.
        Seconds(length / 5f + 1f);
        Assert.True(j.distanceTravelled > length);
        // The travelled distance keeps growing past the length; only the position wraps, so one
        // lap is subtracted here.
        var expected = j.pathCreator.GetPointAtDistance(j.distanceTravelled - length);
        Assert.True(Vector3.Distance(expected, j.Transform.Position) < 0.05f);
        var toPlayer = Vector3.Normalize(GameSceneBuilder.Current!.Shooting.Transform.Position - j.Transform.Position);
        Assert.True(Vector3.Dot(toPlayer, j.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void A_hit_breaks_a_jetpack_at_once_and_removes_it_three_seconds_later()
    {
        var j = BuildJetpack(5f);
        Frames(2);
        // Set up on its first frame: one body per voxel cube, the voxel model hidden until the hit.
        Assert.NotEmpty(j.Voxels);
        Assert.Equal(j.Voxels.Select(v => v.SceneObject.GetComponent<PhysicsBody>()), j.voxelRigidbodies);
        Assert.All(j.voxelBodies, root => Assert.False(root.ActiveSelf));
        j.Interact();
        Assert.False(j.isMoving);
        Assert.False(j.GetComponent<CapsuleVolume>()!.Enabled);
        Assert.True(j.voxelBodies[0].ActiveSelf);
        Assert.False(j.normalBodies[0].ActiveSelf);
        Assert.All(j.dissapiers, d => Assert.False(d.ActiveSelf));
        Assert.All(j.voxelRigidbodies, b => Assert.False(b!.IsKinematic));
        Assert.True(Tween.IsTweening(CamShaker.Instance!.Transform));
        var at = j.Transform.Position;
        // Together with the 0.15 s below this brackets the removal: still active at 2.9 s, gone by
        // 3.05 s.
        Seconds(2.9f);
        Assert.Equal(at, j.Transform.Position);
        Assert.True(j.SceneObject.ActiveSelf);
        Seconds(0.15f);
        Assert.False(j.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The side follows the sign of x, with zero counted as positive: 0 and 2 go to +x, -0.001 to
    /// -x.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void A_thrown_rider_is_pushed_forward_and_away_from_x_zero(float x, float expectedSide)
    {
        StickmanFall rider = null!;
        Scenes.Register("rider", _ =>
        {
            var o = new SceneObject("Rider");
            o.Transform.Position = new Vector3(x, 20f, 0f);
            var body = o.AddComponent<PhysicsBody>();
            body.Mass = GameSceneBuilder.RiderMass;
            body.IsKinematic = true;
            o.AddComponent<CapsuleVolume>();
            // No hips, splash or animator is assigned, so Fall has to work without them.
            rider = o.AddComponent<StickmanFall>();
        });
        Scenes.Load("rider");
        Frames(1);
        rider.Fall();
        Frames(2);
        var v = rider._rigidbody!.Velocity;
        Assert.False(rider._rigidbody.IsKinematic);
        Assert.Equal(expectedSide, MathF.Sign(v.X));
        // One physics step of each force: Δv = F·dt/m.
        float dt = Time.FixedDeltaTime;
        // Only x and z are compared, since gravity is left on and also acts on y.
        Assert.Equal(StickmanFall.ForwardForce * dt / GameSceneBuilder.RiderMass, v.Z, 1);
        Assert.Equal(StickmanFall.SideForce * dt / GameSceneBuilder.RiderMass, MathF.Abs(v.X), 1);
    }
}
