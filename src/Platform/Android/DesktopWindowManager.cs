/*
 * Hands out one shared display, which stays current because it keeps no screen values itself.
 */
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.view.WindowManager" of the activity.</summary>
[JavaClassName("android.view.WindowManager")]
public sealed class DesktopWindowManager
{
    private readonly DesktopDisplay _display = new();

    public DesktopDisplay getDefaultDisplay() => _display;
}
