using BenchmarkDotNet.Attributes;
using Veyra;

namespace Benchmarks;

/// <summary>
/// One frame of the sandbox with 5,000 voxel cubes in a 1280x720 window: simulation, grouping of the
/// meshes into instanced draws, drawing and presenting. Needs a display; run under xvfb-run:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*RenderBenchmarks*'</c>.
/// The mean per operation is the frame time; frames per second are its inverse.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 32)]
public class RenderBenchmarks
{
    private WindowHost? _host;
    private string? _root;

    [Params(true, false)]
    public bool Batching { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "veyra-bench", Guid.NewGuid().ToString("N"));
        _host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, TargetFrameRate = 0 }, new HostOptions { DataRoot = _root, LogToConsole = false });
        _host.Batching = Batching;
        SandboxScene.Register(5000, physics: false);
        Scenes.Load(SandboxScene.Name);
        _host.RunFrames(60);
    }

    [Benchmark]
    public void SandboxFrame() => _host!.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { if (_root is not null) Directory.Delete(_root, true); } catch (IOException) { }
    }
}
