namespace Veyra;

public sealed class WindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "Veyra";

    /// <summary>Frames per second the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Multisample anti-aliasing (costly in software GL).</summary>
    public bool Antialiasing { get; init; }

    public bool Resizable { get; init; }

    /// <summary>Which sound output the window opens.</summary>
    public AudioMode Audio { get; init; } = AudioMode.Auto;
}
