namespace Platform.Tests.Mediation;

/// <summary>A test that needs an X display; skipped with a message when DISPLAY is not set (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY set: run the tests under xvfb-run (as CI does) to include the window tests of the drawn ads.";
    }
}
