/*
 * Steps a PlayerMovement component through simulated frames and checks its trigger setup, axis
 * movement, kinematic toggle and cube creation. A test calls Rig first, which builds one turned
 * scene object and stores its parts in the shared fields, and then advances frames, feeds input
 * through Keys and reads the parts back. Input has to be set before the Frames call that is meant
 * to see it.
 */
using System.Numerics;
using Veyra;

namespace Game.Tests.Touch;

public sealed class PlayerMovementTests : GameFixture
{
    /// <summary>
    /// These three stay null until Rig has run, so a test must call it before touching them.
    /// </summary>
    private PlayerMovement _player = null!;
    private CapsuleVolume _capsule = null!;
    private PhysicsBody _body = null!;

    /// <summary>A rig at (1, 0, 2) turned a quarter to the right, so its own axes are not the world's.</summary>
    private void Rig(float speed = 3f)
    {
        Build(() =>
        {
            var rig = new SceneObject("Player");
            rig.Transform.Position = new Vector3(1f, 0f, 2f);
            rig.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            _capsule = rig.AddComponent<CapsuleVolume>();
            _body = rig.AddComponent<PhysicsBody>();
            _body.IsKinematic = true;
            _player = rig.AddComponent<PlayerMovement>();
            _player.speed = speed;
        });
    }

    [Fact]
    public void On_its_first_frame_the_rig_capsule_becomes_a_trigger()
    {
        Rig();
        Assert.False(_capsule.IsTrigger);
        Frames(1);
        Assert.Same(_capsule, _player._capsuleCollider);
        Assert.True(_capsule.IsTrigger);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.5f)]
    public void The_horizontal_and_vertical_axes_move_the_rig_along_world_x_and_z_at_its_speed(float h, float v)
    {
        Rig(speed: 3f);
        Frames(1);
        Keys.SetAxis("Horizontal", h);
        Keys.SetAxis("Vertical", v);
        // The start is taken after the first frame, so anything that frame does to the position
        // does not count as movement.
        var start = _player.Transform.Position;
        Frames(60);
        var moved = _player.Transform.Position - start;
        // Sixty frames add up to one second, so the distance is axis times speed: h = -1 gives -3
        // on x and v = 0.5 gives 1.5 on z. Movement along the turned rig's own axes would fail
        // here.
        Assert.Equal(h * 3f, moved.X, 3);
        Assert.Equal(0f, moved.Y, 5);
        Assert.Equal(v * 3f, moved.Z, 3);
    }

    [Fact]
    public void Z_toggles_the_rig_body_kinematic_flag()
    {
        Rig();
        Frames(1);
        // Without this the body could start falling as soon as the first tap makes it
        // non-kinematic.
        _body.UseGravity = false;
        Keys.Tap(Key.Z);
        Frames(1);
        Assert.False(_body.IsKinematic);
        Keys.Tap(Key.Z);
        Frames(1);
        Assert.True(_body.IsKinematic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Create_puts_a_cube_rrr_units_against_the_rope_up_direction(bool withRope)
    {
        Rig();
        // The rope tilted so its up points along world +z; without a rope the cube goes straight down.
        var rope = new SceneObject("Rope").Transform;
        rope.Rotation = MathUtil.Euler(90f, 0f, 0f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, rope.Up) < 1e-4f, $"rope up {rope.Up}");
        if (withRope) _player.rope = rope;
        _player.rrr = 2f;
        Frames(1);
        // Create's result is not used, so the cube is found as the one mesh filter missing from
        // this snapshot.
        var before = EngineObject.FindAll<MeshFilter>().ToHashSet();
        _player.Create();
        var cube = Assert.Single(EngineObject.FindAll<MeshFilter>(), m => !before.Contains(m));
        // For a rig at (1, 0, 2) this is (1, 0, 0) with the rope and (1, -2, 2) without it.
        var expected = _player.Transform.Position - (withRope ? Vector3.UnitZ : Vector3.UnitY) * 2f;
        Assert.True(Vector3.Distance(expected, cube.Transform.Position) < 1e-4f, $"cube at {cube.Transform.Position}, expected {expected}");
    }
}
