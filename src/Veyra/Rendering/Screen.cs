namespace Veyra;

/// <summary>
/// Size of the screen in pixels. The window host keeps it in step with the window; headless runs
/// use the size set here (1280x720 unless changed), so camera and canvas conversions work in tests.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static int _width = DefaultWidth;
    private static int _height = DefaultHeight;

    static Screen() => Engine.OnReset(() => SetSize(DefaultWidth, DefaultHeight));

    public static int Width => _width;
    public static int Height => _height;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        _width = width;
        _height = height;
    }
}
