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

    /// <summary>The user may resize the window; the view and the canvases follow its size.</summary>
    public bool Resizable { get; init; }

    /// <summary>Which sound output the window opens.</summary>
    public AudioMode Audio { get; init; } = AudioMode.Auto;
    /// <summary>The window's icon (small, e.g. 64x64), or none for the system's.</summary>
    public Texture? Icon { get; init; }
}
