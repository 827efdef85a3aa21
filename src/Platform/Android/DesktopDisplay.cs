/*
 * Answers screen queries from the profile current at the moment of the call, so replacing the
 * profile changes later answers but not metrics already filled.
 */
using Platform.Device;
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.view.Display": the device profile's screen.</summary>
[JavaClassName("android.view.Display")]
public sealed class DesktopDisplay
{
    public void getMetrics(AndroidDisplayMetrics metrics) => Fill(metrics);

    public void getRealMetrics(AndroidDisplayMetrics metrics) => Fill(metrics);

    public int getWidth() => DeviceProfile.Current.ScreenWidth;

    public int getHeight() => DeviceProfile.Current.ScreenHeight;

    private static void Fill(AndroidDisplayMetrics metrics)
    {
        if (metrics is null) throw new JavaException("java.lang.NullPointerException", "outMetrics");
        // Read once, so that all fields come from the same profile.
        var p = DeviceProfile.Current;
        metrics.widthPixels = p.ScreenWidth;
        metrics.heightPixels = p.ScreenHeight;
        metrics.xdpi = p.Xdpi;
        metrics.ydpi = p.Ydpi;
        // Android buckets density around 160 dpi; the average of both axes is close enough here.
        metrics.densityDpi = (int)MathF.Round((p.Xdpi + p.Ydpi) / 2f);
        // Uses the rounded integer, so both density fields agree: 409.432 on both axes gives 409,
        // then 2.55625.
        metrics.density = metrics.densityDpi / 160f;
    }
}
