namespace Veyra;

/// <summary>
/// Size of the screen in pixels. The window host keeps it in step with the window; headless runs
/// use the size set here (1280x720 unless changed), so camera and canvas conversions work in tests.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private sealed class State : StaticState<State>
    {
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
    }

    public static int Width => State.Current.Width;
    public static int Height => State.Current.Height;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        var state = State.Current;
        state.Width = width;
        state.Height = height;
    }

    internal static void Reset() => State.Reset();
}
