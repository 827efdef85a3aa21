using System.Runtime.CompilerServices;
using Veyra;

/// <summary>The game's reset entry, registered with the engine when the game's assembly loads.</summary>
public static class GameLayer
{
    public const int Level = 6;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("Game", Level, Reset);

    /// <summary>Everything of the game belongs to one run of the world.</summary>
    public static void Reset(ResetScope scope)
    {
        SceneSingletons.Reset();
        TouchManager.Reset();
        CamShaker.Reset();
        GameSceneBuilder.Reset();
        ModelFactory.Reset();
        GameAudio.Reset();
        DeveloperKeys.Reset();
    }
}
