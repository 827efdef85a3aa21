using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Veyra;

// Jitter shapes that know the volume they stand for, so contacts, ray hits and filters map back without lookups.

internal interface IVolumeShape
{
    Volume Owner { get; }
}

internal sealed class VolumeBoxShape(Volume owner, JVector size) : BoxShape(size), IVolumeShape
{
    public Volume Owner { get; } = owner;
}

internal sealed class VolumeSphereShape(Volume owner, float radius) : SphereShape(radius), IVolumeShape
{
    public Volume Owner { get; } = owner;
}

internal sealed class VolumeCapsuleShape(Volume owner, float radius, float length) : CapsuleShape(radius, length), IVolumeShape
{
    public Volume Owner { get; } = owner;
}

/// <summary>A volume offset from its body's origin (a centre, or a child object's volume on an ancestor's body).</summary>
internal sealed class VolumeOffsetShape(Volume owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IVolumeShape
{
    public Volume Owner { get; } = owner;
}
