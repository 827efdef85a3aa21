using System.Numerics;

namespace Veyra;

/// <summary>
/// Physics settings and queries. The simulation advances in fixed steps of <see cref="Time.FixedDeltaTime"/>
/// in frame step 2, right after the behaviours' <c>FixedUpdate</c>; contact and trigger callbacks follow each
/// step. Everything here belongs to the current world and returns to its defaults when the engine resets.
/// <para>Trigger rules. A pair of volumes reports <c>OnTriggerEnter</c> when at least one of them is a
/// trigger and their shapes start to overlap: any other enabled volume on an active object counts, whether
/// solid or trigger, static, kinematic or dynamic. Volumes of the same object or of the same body never
/// pair. Overlaps are tested after every physics step. Each side receives the call once, with the other
/// volume as the argument (the trigger's object first); the pair reports again only after a step in which
/// it did not overlap, or after one of the two left the simulation (disabled or deactivated) and came back.
/// A call is skipped when an earlier callback of the same step took one of the two out of the
/// simulation, so a trigger that deactivates itself on its first hit hits at most one volume.</para>
/// <para>Collision rules. Two solid volumes report <c>OnCollisionEnter</c> once when a contact between them
/// begins (at least one of them must be dynamic), to both objects; the contact points are those of the
/// first step of the contact.</para>
/// <para>Receivers are the enabled behaviours of the volume's object and, when the volume sits on a child
/// of its body's object, those of the body's object as well.</para>
/// </summary>
public static class Physics
{
    private static PhysicsModule Module => PhysicsModule.Current;

    /// <summary>Acceleration applied to every body that uses gravity (default (0, -9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => Module.Gravity;
        set => Module.Gravity = value;
    }

    /// <summary>Whether ray casts hit trigger volumes (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => Module.QueriesHitTriggers;
        set => Module.QueriesHitTriggers = value;
    }

    /// <summary>Steps the simulation on several threads (default false).</summary>
    public static bool MultiThreaded
    {
        get => Module.MultiThreaded;
        set => Module.MultiThreaded = value;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) and reports
    /// the nearest volume on a layer in <paramref name="mask"/> within <paramref name="maxDistance"/>
    /// (inclusive). Volumes that contain the origin are not hit. The scene is synchronised first, so
    /// objects moved by code this frame are seen where they are now.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
        => Module.Raycast(origin, direction, maxDistance, mask, out hit);

    /// <summary>Ray cast against every layer.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Module.Raycast(origin, direction, maxDistance, LayerMask.Everything, out hit);
}
