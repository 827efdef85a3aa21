namespace Veyra;

public sealed class HostOptions
{
    /// <summary>Root of every application directory; null keeps the current root.</summary>
    public string? DataRoot { get; init; }

    /// <summary>The clock; null uses a <see cref="ManualClock"/> for the headless host.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Input source; null creates a <see cref="ScriptedInput"/>.</summary>
    public IInputSource? Input { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Scene loaded when the host starts, if any.</summary>
    public string? StartScene { get; init; }

    /// <summary>Write engine log entries to the console.</summary>
    public bool LogToConsole { get; init; } = true;
}
