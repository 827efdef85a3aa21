using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Veyra;

namespace Benchmarks;

/// <summary>
/// Voxel cubes (0.2 units) falling onto a ground for 120 steps of 0.02 s: through Veyra (scene objects,
/// bodies, volumes, transform write-back, the frame loop) against the same scene in raw Jitter2.
/// Building the scene is outside the measurement; each iteration starts from a fresh scene.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PhysicsBenchmarks
{
    private const float Dt = 0.02f;
    private const int Steps = 120;
    private const float Voxel = 0.2f;
    private const float Spacing = 0.3f;

    [Params(2000, 5000)]
    public int Cubes;

    private string _root = "";
    private HeadlessHost? _host;
    private Jitter2.World? _raw;

    [GlobalSetup]
    public void GlobalSetup() => _root = Path.Combine(Path.GetTempPath(), "veyra-bench", Guid.NewGuid().ToString("N"));

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        _host?.Dispose();
        _raw?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private IEnumerable<Vector3> Positions()
    {
        int side = (int)Math.Ceiling(Math.Sqrt(Cubes / 5.0));
        int n = 0;
        for (int y = 0; n < Cubes; y++)
            for (int x = 0; x < side && n < Cubes; x++)
                for (int z = 0; z < side && n < Cubes; z++, n++)
                    yield return new Vector3((x - side / 2) * Spacing, 0.5f + y * Spacing, (z - side / 2) * Spacing);
    }

    [IterationSetup(Target = nameof(Veyra))]
    public void SetupVeyra()
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HostOptions { DataRoot = _root, LogToConsole = false, FixedDeltaTime = Dt });
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxVolume>().Size = new Vector3(60, 1, 60);
        var voxels = new SceneObject("voxels");
        foreach (var p in Positions())
        {
            var cube = new SceneObject("voxel");
            cube.Transform.SetParent(voxels.Transform, false);
            cube.Transform.LocalPosition = p;
            cube.Transform.LocalScale = new Vector3(Voxel);
            cube.AddComponent<PhysicsBody>();
            cube.AddComponent<BoxVolume>();
        }
        // Bodies enter the Jitter world here, like the raw scene is built in its setup.
        World.Current.Module<PhysicsModule>().SyncScene();
    }

    [Benchmark]
    public Vector3 Veyra()
    {
        _host!.RunFrames(Steps, Dt);
        return Vector3.Zero;
    }

    [IterationSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw?.Dispose();
        var w = new Jitter2.World();
        w.Gravity = new JVector(0, -9.81f, 0);
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        foreach (var p in Positions())
        {
            var b = w.CreateRigidBody();
            b.Position = p;
            b.Damping = (0f, 0.005f);
            b.AddShape(new BoxShape(Voxel), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
        }
        _raw = w;
    }

    // Both scenes must end in the same state for the comparison to mean anything: print where the cubes came to rest.
    [IterationCleanup(Target = nameof(Veyra))]
    public void CheckVeyra()
    {
        var bodies = EngineObject.FindAll<PhysicsBody>();
        Console.WriteLine($"// veyra: {bodies.Count} bodies, mean height {bodies.Average(b => b.Transform.Position.Y):0.000}");
    }

    [IterationCleanup(Target = nameof(RawJitter))]
    public void CheckRaw()
    {
        var bodies = _raw!.RigidBodies.Elements.ToArray().Where(b => b.MotionType == MotionType.Dynamic).ToList();
        Console.WriteLine($"// raw: {bodies.Count} bodies, mean height {bodies.Average(b => b.Position.Y):0.000}");
    }

    [Benchmark(Baseline = true)]
    public Vector3 RawJitter()
    {
        for (int i = 0; i < Steps; i++) _raw!.Step(Dt, false);
        return Vector3.Zero;
    }
}
