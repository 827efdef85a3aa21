namespace Veyra;

/// <summary>
/// Strips of the screen that an overlay covers (an ad banner at the bottom), so the game's own UI can keep clear of
/// them. Each overlay claims its height in pixels while it is up and gives it back when it goes.
/// </summary>
public static class ScreenInsets
{
    private sealed class State : StaticState<State>
    {
        public readonly Dictionary<object, float> Bottom = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The tallest strip claimed at the bottom, in pixels; 0 when none.</summary>
    public static float Bottom
    {
        get
        {
            float most = 0f;
            foreach (var h in State.Current.Bottom.Values) most = MathF.Max(most, h);
            return most;
        }
    }

    public static void ClaimBottom(object owner, float pixels)
    {
        ArgumentNullException.ThrowIfNull(owner);
        State.Current.Bottom[owner] = MathF.Max(0f, pixels);
    }

    public static void Release(object owner)
    {
        if (owner is not null) State.Current.Bottom.Remove(owner);
    }

    internal static void Reset() => State.Reset();
}
