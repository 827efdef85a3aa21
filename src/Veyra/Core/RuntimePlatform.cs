namespace Veyra;

/// <summary>The platform the system believes it runs on. Desktop builds report
/// <see cref="Android"/> so the system's phone code paths run against the desktop natives.</summary>
public enum RuntimePlatform
{
    Android = 0,
    Desktop = 1,
}
