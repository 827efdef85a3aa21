/*
 * Measures three per-frame costs, each benchmark paired by name with a setup that fills the fields
 * it reads. The two frame benchmarks step a headless host holding Count objects, while the path
 * benchmark takes Count samples from one curve. Both host setups step once themselves, which keeps
 * the first frame's work out of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veyra;
using Veyra.Animation;
using Veyra.Paths;
using Veyra.Tweening;

namespace Benchmarks;

/// <summary>Cost of one frame with many running tweens and animators, and of path sampling.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private TravelPath _path = null!;
    /// <summary>
    /// Carried over between invocations, so each call samples on from where the last one stopped;
    /// the first 1000 samples cover about 370 units.
    /// </summary>
    private float _distance;

    [Params(1000, 10000)]
    public int Count;

    [GlobalSetup(Target = nameof(FrameWithTweens))]
    public void SetupTweens()
    {
        _host = new HeadlessHost(new HostOptions { LogToConsole = false });
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            t.TweenMoveY(5f, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step();
    }

    [GlobalSetup(Target = nameof(FrameWithAnimators))]
    public void SetupAnimators()
    {
        _host = new HeadlessHost(new HostOptions { LogToConsole = false });
        var c = new AnimatorController();
        c.AddTrigger("Run");
        c.AddTrigger("Idle");
        var idle = c.BaseLayer.AddState("Idle", 1f).WithMotion(StateMotion.Bob(new Vector3(0, 0.1f, 0)));
        var run = c.BaseLayer.AddState("Run", 0.5f);
        // Nothing here sets either trigger, so the measured frames don't include a triggered state
        // change.
        c.BaseLayer.AddAnyStateTransition(run).When("Run");
        c.BaseLayer.AddAnyStateTransition(idle).When("Idle");
        for (int i = 0; i < Count; i++)
            new SceneObject("a" + i).AddComponent<Animator>().Controller = c;
        _host.Step();
    }

    [GlobalSetup(Target = nameof(PathSample))]
    public void SetupPath()
    {
        var rnd = new Random(1);
        // Lazy query: the points are drawn only when enumerated, and a second enumeration would
        // draw different ones.
        var pts = Enumerable.Range(0, 100).Select(_ => new Vector3(rnd.NextSingle() * 50, rnd.NextSingle() * 10, rnd.NextSingle() * 50));
        _path = new TravelPath(pts, closed: true, PathMode.CatmullRom);
    }

    /// <summary>
    /// The path benchmark creates no host, hence the null check.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void FrameWithTweens() => _host.Step();

    [Benchmark]
    public void FrameWithAnimators() => _host.Step();

    /// <summary>Count samples on a 100-point closed smooth path.</summary>
    [Benchmark]
    public Vector3 PathSample()
    {
        Vector3 sum = default;
        for (int i = 0; i < Count; i++)
        {
            _distance += 0.37f;
            sum += _path.GetPointAtDistance(_distance);
        }
        // Returning the sum keeps the sampling from being optimised away as unused.
        return sum;
    }
}
