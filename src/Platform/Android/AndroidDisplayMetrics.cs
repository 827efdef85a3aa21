/*
 * Holds screen size and density in plain mutable fields, which stay zero until a caller writes to
 * them.
 */
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.util.DisplayMetrics", filled by the display's <c>getMetrics</c>.</summary>
[JavaClassName("android.util.DisplayMetrics")]
public sealed class AndroidDisplayMetrics
{
    public int widthPixels;
    public int heightPixels;
    public float xdpi;
    public float ydpi;
    public float density;
    public int densityDpi;
}
