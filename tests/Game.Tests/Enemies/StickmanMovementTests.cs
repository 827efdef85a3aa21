/*
 * Checks how a stickman chases the player: what it finds when it starts, how fast it runs, which
 * way it faces and which animation state it ends up in. The constructor builds one scene with a
 * player and a stickman at z = 10, then runs a frame so that the components are set up before a
 * test touches them. Each test then calls StartMovement or reads the result of that set-up, and
 * steps the clock itself.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

namespace Game.Tests.Enemies;

public sealed class StickmanMovementTests : GameFixture
{
    private StickmanMovement _movement = null!;
    private Animator _animator = null!;
    private Transform _player = null!;

    public StickmanMovementTests()
    {
        Build(() =>
        {
            _player = new SceneObject("Player").AddComponent<PlayerMovement>().Transform;
            var root = new SceneObject("Stickman");
            root.Transform.Position = new Vector3(0f, 0f, 10f);
            root.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
            _movement = root.AddComponent<StickmanMovement>();
            _movement.speed = 3f;
            var body = new SceneObject("Body", root.Transform);
            _animator = body.AddComponent<Animator>();
            var controller = new AnimatorController("t");
            controller.AddTrigger("Run");
            controller.AddTrigger("Idle");
            var idle = controller.BaseLayer.AddState("Idle");
            var run = controller.BaseLayer.AddState("Run");
            // Any-state transitions let a trigger switch the state from wherever the animator is,
            // so Run and Idle can follow each other in either order.
            controller.BaseLayer.AddAnyStateTransition(run).When("Run");
            controller.BaseLayer.AddAnyStateTransition(idle).When("Idle");
            _animator.Controller = controller;
            root.AddComponent<Stickman>();
        });
        Frames(1);
    }

    [Fact]
    public void Initialise_finds_the_player_and_the_body_animator()
    {
        Assert.Same(_player, _movement.player);
        Assert.Same(_animator, _movement.Animator);
    }

    [Fact]
    public void Running_covers_speed_units_per_second_toward_the_player_and_stopping_idles()
    {
        // The body is turned away first, so the check after StartMovement shows that the call
        // itself straightens it, before a frame has run.
        _animator.Transform.LocalRotation = MathUtil.Euler(0f, 40f, 0f);
        _movement.StartMovement();
        Assert.Equal(Quaternion.Identity, _animator.Transform.LocalRotation);
        Frames(1);
        Assert.Equal("Run", _animator.GetCurrentState(0).Name);

        _player.Position = new Vector3(0f, 0f, 0f);
        var start = _movement.Transform.Position;
        Seconds(1f);
        var travelled = Vector3.Distance(start, _movement.Transform.Position);
        Assert.InRange(travelled, 2.9f, 3.1f);
        // The earlier frame covers 3/60 = 0.05 units and this second another 3, so Z ends near 10
        // - 3.05 = 6.95.
        Assert.InRange(_movement.Transform.Position.Z, 6.9f, 7.1f);

        _movement.StopMovement();
        Frames(1);
        var stopped = _movement.Transform.Position;
        Seconds(0.5f);
        Assert.Equal(stopped, _movement.Transform.Position);
        Assert.Equal("Idle", _animator.GetCurrentState(0).Name);
    }

    [Fact]
    public void A_runner_turns_about_the_vertical_axis_only_to_face_the_player()
    {
        // The player is 5 along X and 3 up from the runner. Flattened, the direction is (1, 0, 0);
        // with the height kept, forward would be about (0.86, 0.51, 0) and both checks would fail.
        _player.Position = new Vector3(5f, 3f, 10f);
        _movement.StartMovement();
        Frames(1);
        var forward = _movement.Transform.Forward;
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(forward.X > 0.99f, $"forward {forward}");
    }

    [Fact]
    public void One_frame_moves_at_most_one_unit_however_long_the_frame()
    {
        _movement.speed = 50f;
        _movement.StartMovement();
        var start = _movement.Transform.Position;
        // Speed times time would be 50 * 0.1 = 5 units here, so a distance of 1 can only come from
        // the cap.
        Host.Step(0.1f);
        Assert.InRange(Vector3.Distance(start, _movement.Transform.Position), 0.99f, 1.01f);
    }
}
