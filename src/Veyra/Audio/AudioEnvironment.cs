namespace Veyra;

/// <summary>
/// Whether this machine has somewhere to send sound. A display started by xvfb-run has no one listening;
/// on Linux without a sound card or a sound server there is nothing to open (trying would only fill the
/// console with the sound library's complaints).
/// </summary>
public static class AudioEnvironment
{
    public static bool HasOutput() => WhyNoOutput() is null;

    /// <summary>Why there is no output, or null when there may be one.</summary>
    public static string? WhyNoOutput()
    {
        if (IsVirtualDisplay()) return "a virtual display";
        if (!OperatingSystem.IsLinux()) return null;
        if (Directory.Exists("/dev/snd")) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound card or sound server";
    }

    /// <summary>True under a display started by xvfb-run (its authority file lives in the script's temporary folder).</summary>
    public static bool IsVirtualDisplay()
    {
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && auth is not null && auth.Contains("xvfb-run.", StringComparison.Ordinal);
    }
}
