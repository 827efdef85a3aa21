using Platform.Java;

namespace Platform.Natives.Privacy;

/// <summary>Registers the desktop natives of the privacy screens in <see cref="JavaRegistry"/>.</summary>
public static class DesktopPrivacyNatives
{
    /// <summary>Registers the consent screen and the privacy pop-up and returns them for inspection.</summary>
    public static (DesktopConsentScreen ConsentScreen, DesktopPrivacyPopup PrivacyPopup) Register()
    {
        var screen = new DesktopConsentScreen();
        var popup = new DesktopPrivacyPopup();
        JavaRegistry.Register(DesktopConsentScreen.JavaClassName, new DesktopConsentScreen.Statics(screen));
        JavaRegistry.Register(DesktopPrivacyPopup.JavaClassName, popup);
        return (screen, popup);
    }

    /// <summary>Forgets the answer policy and any pause the screens hold (tests).</summary>
    public static void Reset()
    {
        PrivacyScreens.Reset();
        GamePause.Reset();
    }
}
