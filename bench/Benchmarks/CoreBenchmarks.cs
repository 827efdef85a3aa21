using System.Collections;
using BenchmarkDotNet.Attributes;
using Veyra;

namespace Benchmarks;

/// <summary>Frame cost of the core loop: many behaviours with an empty update, many routines waiting scaled time.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost _host = null!;
    private string _root = null!;

    [Params(10_000)]
    public int Count;

    private sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class Owner : Behaviour { }

    [GlobalSetup(Target = nameof(FrameWithEmptyUpdates))]
    public void SetupUpdates()
    {
        Start();
        for (int i = 0; i < Count; i++) new SceneObject("o" + i).AddComponent<Empty>();
        _host.Step();
    }

    /// <summary>One frame with <see cref="Count"/> active behaviours that each have an empty update.</summary>
    [Benchmark]
    public void FrameWithEmptyUpdates() => _host.Step(1f / 60f);

    [GlobalSetup(Target = nameof(SimulatedSecondOfWaitingRoutines))]
    public void SetupRoutines()
    {
        Start();
        _owner = new SceneObject("owner").AddComponent<Owner>();
    }

    private Owner _owner = null!;

    private static IEnumerator WaitLoop(float seconds)
    {
        while (true) yield return new WaitSeconds(seconds);
    }

    /// <summary><see cref="Count"/> routines each waiting a scaled time, resumed over one simulated second (60 frames).
    /// Divide by 60 for the cost per frame.</summary>
    [Benchmark]
    public void SimulatedSecondOfWaitingRoutines()
    {
        _owner.StopAllRoutines();
        for (int i = 0; i < Count; i++) _owner.StartRoutine(WaitLoop(0.05f + (i % 20) * 0.01f));
        _host.RunFrames(60, 1f / 60f);
    }

    private void Start()
    {
        _root = Path.Combine(Path.GetTempPath(), "veyra-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HostOptions { DataRoot = _root, LogToConsole = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
