using Veyra;

namespace Framework.Tests;

/// <summary>Points the application at a temporary root and resets every framework global.</summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly string Root;

    protected FrameworkTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumora-tests-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        PrepareProcess();
    }

    /// <summary>What this test's log captured since the (simulated) process started.</summary>
    protected LogCapture EngineEntries { get; private set; } = null!;

    /// <summary>Points a freshly reset process at this test's root and captures its log.</summary>
    protected void PrepareProcess()
    {
        Veyra.Application.UseRoot(Root);
        Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        EngineEntries?.Dispose();
        EngineEntries = EngineLog.Capture();
    }

    protected bool Logged(LogLevel level, string text) => EngineEntries.Contains(level, text);

    protected IEnumerable<string> Messages(LogLevel level) => EngineEntries.Messages(level);

    public virtual void Dispose()
    {
        EngineEntries.Dispose();
        Engine.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
