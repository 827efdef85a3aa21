namespace Veyra;

/// <summary>Which device a window opens for sound.</summary>
public enum AudioMode
{
    /// <summary>The machine's output when it has one and the display is not a virtual one; silence otherwise.</summary>
    Auto,

    /// <summary>The machine's output whatever the display (silence, with a warning, when it cannot be opened).</summary>
    On,

    /// <summary>Silence: the null device.</summary>
    Off,
}
