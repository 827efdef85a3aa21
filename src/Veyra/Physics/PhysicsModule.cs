using System.Numerics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Veyra;

/// <summary>
/// The physics world of one engine world, stepped in frame step 2 after the behaviours' fixed updates.
/// One step: (1) enabled/disabled bodies and volumes enter or leave the Jitter world; (2) bodies and
/// static volumes whose transform changed since the last step are moved there; (3) pending forces turn
/// into velocity changes; (4) Jitter steps; (5) awake dynamic bodies write their pose to their
/// transforms; (6) trigger overlaps are found; (7) collision-enter, then trigger-enter callbacks run.
/// Nothing in steps 2 to 6 allocates unless bodies enter or leave or a callback has a receiver.
/// <para>One file per phase: membership (1), sync with the scene (2, 3, 5), contacts (recorded during 4),
/// triggers (6), dispatch (7) and ray queries.</para>
/// </summary>
internal sealed partial class PhysicsModule : WorldModule
{
    public static PhysicsModule Current => World.Current.Module<PhysicsModule>();

    private readonly JWorld _world = new();
    private bool _disposed;

    public PhysicsModule()
    {
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    public bool QueriesHitTriggers { get; set; } = true;

    public bool MultiThreaded { get; set; }

    internal int BodyCount => _bodies.Count;

    public override void FixedStep(float dt)
    {
        if (_disposed) return;
        SyncScene(dt);
        ApplyForces(dt);
        _world.Step(dt, MultiThreaded);
        if (_seenArbiters.Count > 0) _seenArbiters.Clear();
        StopKinematics();
        WriteBack();
        FindTriggerOverlaps();
        Dispatch();
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _bodies) b.InternalSimulation.RigidBody = null;
        foreach (var v in _statics) v.InternalSimulation.Shape = null;
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _world.Dispose();
    }
}
