using System.Numerics;
using Veyra;

/// <summary>The player rig: what enemies run at. Moves on the "Horizontal"/"Vertical" axes at <see cref="speed"/>.</summary>
public class PlayerMovement : Behaviour
{
    public float speed;
    public float fallTime = 10f;
    public bool isGoingDown;
    public bool isTweenMovement;
    public Transform? target;
    public Transform? rope;
    public float rrr;
    public CapsuleVolume? _capsuleCollider;

    protected override void Start()
    {
        // The rig only reports overlaps; it must not shove bodies around.
        _capsuleCollider = GetComponent<CapsuleVolume>();
        if (_capsuleCollider is not null) _capsuleCollider.IsTrigger = true;
    }

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        float dt = Time.DeltaTime;
        Transform.Position += new Vector3(h * speed * dt, 0f, v * speed * dt);
        if (DeveloperKeys.GetKeyDown(Key.Z) && GetComponent<PhysicsBody>() is { } body) body.IsKinematic = !body.IsKinematic;
    }

    public void Create()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        var up = rope is not null ? rope.Up : Vector3.UnitY;
        cube.Transform.Position = Transform.Position - up * rrr;
    }
}
