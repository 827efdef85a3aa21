using Veyra;
using System.Numerics;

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

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        float dt = Time.DeltaTime;
        Transform.Position += new Vector3(h * speed * dt, 0f, v * speed * dt);
    }
}
