/*
 * Times single settings writes and reads against a store that set-up fills with 10,000 keys under
 * a fresh temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Veyra;

namespace Benchmarks;

/// <summary>Durable settings writes and cached reads.</summary>
public class SettingsBenchmarks
{
    private string _root = null!;
    /// <summary>
    /// Wraps by modulo, so calls cycle through the filled keys: at 10,003 a write stores 10,004
    /// under key3.
    /// </summary>
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "veyra-bench", Guid.NewGuid().ToString("N"));
        Application.UseRoot(_root);
        EngineLog.ConsoleEnabled = false;
        for (int i = 0; i < 10_000; i++) SettingsStore.SetInt("key" + i, i);
    }

    /// <summary>One durable write (committed before it returns).</summary>
    [Benchmark]
    public void DurableWrite() => SettingsStore.SetInt("key" + (_i++ % 10_000), _i);

    [Benchmark]
    public int Read() => SettingsStore.GetInt("key" + (_i++ % 10_000));

    [GlobalCleanup]
    public void Cleanup()
    {
        SettingsStore.Close();
        // An IOException here only leaves the temporary folder behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
