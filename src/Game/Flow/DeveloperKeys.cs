using Veyra;

/// <summary>
/// The gate of the developer keys (next stage, camera shake, kinematic toggle, pointer tweaks, shoot and
/// hand swap, the developer ads). A player's run keeps it shut unless started with --dev; scripted runs open
/// it, since their script presses those keys to drive the level. It is part of one run of the world.
/// </summary>
public static class DeveloperKeys
{
    private sealed class State : StaticState<State>
    {
        public bool Enabled;
    }

    public static bool Enabled
    {
        get => State.Current.Enabled;
        set => State.Current.Enabled = value;
    }

    /// <summary>The key went down this frame and developer keys are on.</summary>
    public static bool GetKeyDown(Key key) => Enabled && Input.GetKeyDown(key);

    internal static void Reset() => State.Reset();
}
