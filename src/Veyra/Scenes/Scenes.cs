namespace Veyra;

/// <summary>
/// Named scenes, each built by code registered under its name, and loading them. Loading a
/// scene destroys every object of the previous scene except those kept across loads.
/// </summary>
public static class Scenes
{
    /// <summary>Registers <paramref name="build"/> as the code that fills a fresh scene named <paramref name="name"/>.</summary>
    public static void Register(string name, Action<Scene> build) => World.Current.Scenes.Register(name, build);

    /// <summary>The scene new objects go into.</summary>
    public static Scene Active => World.Current.Scenes.Active;

    /// <summary>Loads a scene in place of the active one. Inside a frame it takes effect at the start of the next frame.</summary>
    public static void Load(string name) => World.Current.Scenes.LoadSync(name);

    /// <summary>Starts loading a scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public static SceneLoadOperation LoadAsync(string name) => World.Current.Scenes.LoadAsync(name);

    /// <summary>How long an asynchronous load takes to reach 0.9, in real seconds (0: one frame).</summary>
    public static float SimulatedLoadSeconds
    {
        get => World.Current.Scenes.SimulatedLoadSeconds;
        set => World.Current.Scenes.SimulatedLoadSeconds = Math.Max(0f, value);
    }

    /// <summary>Raised after a scene became active.</summary>
    public static event Action<Scene>? Loaded
    {
        add => World.Current.Scenes.Loaded += value;
        remove => World.Current.Scenes.Loaded -= value;
    }
}
