namespace EndToEnd;

/// <summary>A test that needs an X display; skipped with a clear reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is not set: the end-to-end test opens the game window. Run it under a virtual display, e.g. ./test.sh (xvfb-run).";
    }
}
