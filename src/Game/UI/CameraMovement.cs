using System.Numerics;
using Veyra;

/// <summary>Remembers where the camera started (position and Euler angles).</summary>
public class CameraMovement : Behaviour
{
    public Vector3 orjinPos;
    public Vector3 orjinEuler;

    protected override void Start()
    {
        orjinPos = Transform.Position;
        orjinEuler = MathUtil.ToEuler(Transform.Rotation);
    }
}
