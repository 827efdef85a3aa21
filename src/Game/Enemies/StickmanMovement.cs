using System.Numerics;
using Veyra;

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
    public float speed = 3f;
    public Transform? player;
    public bool isMoving;
    public SceneObject? gun;
    public Transform? idleGunPos;
    public Transform? runGunPos;
    public EnemyStartAnim _enemyStartAnim;

    public StickmanMovement Initialize(Stickman stickman)
    {
        _stickman = stickman;
        player = FindFirst<PlayerMovement>()?.Transform;
        return this;
    }

    public void StartMovement()
    {
        isMoving = true;
    }

    public void StopMovement()
    {
        isMoving = false;
    }

    protected override void Update()
    {
        if (!isMoving) return;
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        Transform.Position += Transform.Forward * t;
        if (player is null || player.IsDestroyed) return;
        var target = new Vector3(player.Position.X, Transform.Position.Y, player.Position.Z);
        var to = target - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(to);
    }
}
