using System.Numerics;
using Veyra;

/// <summary>First-person aiming: the mouse axes yaw the rig and pitch its camera, pitch held within ±60°.</summary>
public class PlayerFpsRotation : Behaviour
{
    public float mouseSensitivity = 2f;
    public Vector3 moveDirection;
    public float xRotation;

    protected override void Update()
    {
        float x = Input.GetAxis("Mouse X");
        float y = Input.GetAxis("Mouse Y");
        xRotation = Math.Clamp(xRotation - y * mouseSensitivity, -60f, 60f);
        var camera = GetComponentInChildren<Camera>();
        if (camera is not null) camera.Transform.LocalRotation = MathUtil.Euler(xRotation, 0f, 0f);
        Transform.Rotate(Vector3.UnitY, x * mouseSensitivity, Space.Self);
    }
}
