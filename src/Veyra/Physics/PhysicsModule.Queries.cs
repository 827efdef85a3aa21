/*
 * Finds the nearest volume along a ray. Raycast validates its input, syncs the scene, stores the
 * layer mask in a field and lets the tree call RayPre to reject proxies before they are tested.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Veyra;

// Ray casts against the tree, after a sync so objects moved this frame are seen where they are now.
internal sealed partial class PhysicsModule
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Passes the mask to RayPre, so one delegate serves every cast without a closure.
    /// </summary>
    private int _rayMask;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison also rejects NaN.
        if (_disposed || !(maxDistance > 0f)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        // With a unit direction, lambda is the distance in world units.
        var dir = direction / length;
        SyncScene();
        _rayMask = mask.Value;
        var tree = _world.DynamicTree;
        // The limit is raised by one float step, so a hit at exactly maxDistance lies below it.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin, dir, MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IVolumeShape { Owner: var volume }) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, volume);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IVolumeShape { Owner: var v }) return false;
        if (v.IsTrigger && !QueriesHitTriggers) return false;
        // Layer 3 gives bit 8, so masks 8 and 12 accept it and mask 4 does not.
        return (_rayMask & (1 << v._owner!.Layer)) != 0;
    }
}
