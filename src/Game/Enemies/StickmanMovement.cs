/*
 * Runs a stickman over level ground at the player while isMoving is set, which StartMovement and
 * StopMovement switch along with the animation. Stickman's Awake calls Initialize, which looks the
 * player up once; without a live player the run continues straight ahead. Update steps along the
 * current facing before turning, so a new heading counts from the next frame.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>Runs the stickman straight at the player once its stage is entered.</summary>
public class StickmanMovement : Behaviour
{
    public enum EnemyStartAnim
    {
        Crouching = 0,
        WalkCrouching = 1,
        Run = 2,
    }

    public Stickman? _stickman;
    public Animator? _animator;
    public float speed = 3f;
    public Transform? player;
    public bool isMoving;
    public SceneObject? gun;
    public Transform? idleGunPos;
    public Transform? runGunPos;
    public EnemyStartAnim _enemyStartAnim;

    public Animator? Animator => _animator;

    public StickmanMovement Initialize(Stickman stickman)
    {
        _stickman = stickman;
        player = FindFirst<PlayerMovement>()?.Transform;
        _animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        return this;
    }

    protected override void Awake() => _animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    public void StartMovement()
    {
        isMoving = true;
        if (_animator is null) return;
        _animator.Transform.LocalRotation = Quaternion.Identity;
        _animator.SetTrigger("Run");
    }

    public void StopMovement()
    {
        isMoving = false;
        _animator?.SetTrigger("Idle");
    }

    /// <summary>Restarts the state playing on layer 0 at a random point, so a crowd does not move in step.</summary>
    public void DelayIdleAnim() => _animator?.Restart(0, Random.Shared.NextSingle());

    protected override void Update()
    {
        if (!isMoving) return;
        // One frame moves at most 1 unit: at speed 3, a 0.5 second frame gives 1, not 1.5.
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        Transform.Position += Transform.Forward * t;
        if (!IsAlive(player)) return;
        // Taking its own height keeps the turn level when the player stands higher or lower.
        var target = new Vector3(player.Position.X, Transform.Position.Y, player.Position.Z);
        var to = target - Transform.Position;
        // Right at the player's x and z there is no direction to face, so the old rotation stays.
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(to);
    }
}
