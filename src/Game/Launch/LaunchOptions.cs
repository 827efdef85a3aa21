/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public bool Sandbox { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int Fps { get; init; } = 60;
    public string? Screenshot { get; init; }
    public double[] ScreenshotAt { get; init; } = Array.Empty<double>();
    public double? QuitAfter { get; init; }
    public int? Cubes { get; init; }
    public bool Bench { get; init; }
    public int BenchFrames { get; init; } = 600;
    public bool NoBatching { get; init; }
    public string? DataRoot { get; init; }
    public string? DeviceProfilePath { get; init; }
    public string[] DeviceOverrides { get; init; } = Array.Empty<string>();
    public string? BackendUrl { get; init; }
    public bool NoBackend { get; init; }
    public bool ShowTexture { get; init; }

    /// <summary>Ask the game SDK for the banner as soon as it has started.</summary>
    public bool Banner { get; init; }
    public Platform.Natives.Privacy.ConsentAnswerPolicy? ConsentPolicy { get; init; }
    public string? Script { get; init; }
    public string? ScriptShots { get; init; }
    public bool Measure { get; init; }
    /// <summary>Compile the start-up code in the background while the session sets up.</summary>
    public bool WarmUp { get; init; } = true;
    public int Runs { get; init; } = 1;
    public Veyra.AudioMode Sound { get; init; } = Veyra.AudioMode.Auto;

    /// <summary>Developer keys on (scripted runs turn them on for their script whatever this says).</summary>
    public bool Dev { get; init; }
    public Platform.Attribution.AttributionSdkSettings? Attribution { get; init; }
    public Platform.Mediation.MediationSdkSettings? Mediation { get; init; }

    /// <summary>How the web view answers own ads; null draws them in a window and watches them headless.</summary>
    public Platform.Natives.WebView.WebViewAnswerPolicy? OwnAdPolicy { get; init; }
}
