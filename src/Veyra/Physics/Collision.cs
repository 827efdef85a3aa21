using System.Numerics;

namespace Veyra;

/// <summary>
/// Passed to <c>OnCollisionEnter</c>: the other side of a contact that just began, with the contact
/// points as seen from the receiving object (normals point toward it).
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Volume thisVolume, Volume other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisVolume = thisVolume;
        Volume = other;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other volume.</summary>
    public Volume Volume { get; }

    /// <summary>The receiving object's own volume in this contact.</summary>
    public Volume ThisVolume { get; }

    /// <summary>The other volume's body, or null when it has none.</summary>
    public PhysicsBody? Body => Volume.AttachedBody;

    public SceneObject SceneObject => Volume.SceneObject;

    /// <summary>Velocity of the other side relative to this one when the contact began.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
