/*
 * Throws a rider off with one push and a falling animation, and spawns a splash when it meets
 * water, as a trigger or as a collision. Fall looks up the body and animator itself if Start has
 * not stored them.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>A helicopter rider: thrown off when the helicopter breaks, splashes when it reaches water.</summary>
public class StickmanFall : Behaviour
{
    public const float ForwardForce = 1000f;
    public const float SideForce = 400f;
    public const float DownForce = 2f;

    public PhysicsBody? _rigidbody;
    public Animator? _animator;
    public SceneObject? splashParticle;
    public Transform? hips;

    protected override void Start()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        _animator = GetComponentInChildren<Animator>();
    }

    public void Fall()
    {
        _rigidbody ??= GetComponent<PhysicsBody>();
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.WakeUp();
            // Away from the x = 0 plane; a rider exactly on it goes to +x.
            float side = Transform.Position.X >= 0f ? SideForce : -SideForce;
            // A rider at x = -2 gets (-400, -2, 1000): mostly along world +Z, whichever way it
            // faces.
            _rigidbody.AddForce(-Vector3.UnitY * DownForce + Vector3.UnitZ * ForwardForce + Vector3.UnitX * side, ForceMode.Force);
        }
        (_animator ?? GetComponentInChildren<Animator>())?.SetTrigger("FallingDown");
    }

    protected override void OnTriggerEnter(Volume other)
    {
        if (splashParticle is null || other.GetComponent<Water>() is null) return;
        // A trigger reports no contact point, so the splash appears at the hips, or at the root if
        // none are set.
        GameEffects.Spawn(splashParticle, (hips ?? Transform).Position);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (splashParticle is null || collision.SceneObject.GetComponent<Water>() is null || collision.ContactCount == 0) return;
        // The splash sits 4 units below the first contact: a touch at y = 1 puts it at y = -3.
        GameEffects.Spawn(splashParticle, collision.GetContact(0).Point - Vector3.UnitY * 4f);
    }
}
