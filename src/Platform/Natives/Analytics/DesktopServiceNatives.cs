using Platform.Java;
using Platform.Natives.RemoteConfig;

namespace Platform.Natives.Analytics;

/// <summary>
/// The desktop natives of the analytics, crash-report and remote-configuration libraries,
/// registered together in <see cref="JavaRegistry"/>; the game registers them once before the
/// framework starts, tests after each platform reset.
/// </summary>
public sealed class DesktopServiceNatives
{
    private DesktopServiceNatives(AnalyticsSink sink)
    {
        Sink = sink;
        Analytics = new DesktopAnalytics(sink);
        CrashReports = new DesktopCrashReports(sink);
        RemoteConfig = new DesktopRemoteConfig();
    }

    public AnalyticsSink Sink { get; }

    public DesktopAnalytics Analytics { get; }

    public DesktopCrashReports CrashReports { get; }

    public DesktopRemoteConfig RemoteConfig { get; }

    public static DesktopServiceNatives Register(AnalyticsSink? sink = null)
    {
        var natives = new DesktopServiceNatives(sink ?? new AnalyticsSink());
        JavaRegistry.Register(DesktopAnalytics.JavaClassName, natives.Analytics);
        JavaRegistry.Register(DesktopCrashReports.JavaClassName, natives.CrashReports);
        JavaRegistry.Register(DesktopRemoteConfig.JavaClassName, natives.RemoteConfig);
        return natives;
    }
}
