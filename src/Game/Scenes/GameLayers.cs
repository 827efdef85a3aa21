using Veyra;

/// <summary>Physics layers of the level.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Projectile = 9;
    public const int Hittable = 10;
    public const int Debris = 11;

    /// <summary>What the aiming ray of a projectile sees: targets and the level itself, not the player, shots or loose cubes.</summary>
    public static LayerMask Aim => LayerMask.FromLayers(Default, Hittable);

    /// <summary>What the beam's launch ray sees.</summary>
    public static LayerMask BeamAim => LayerMask.FromLayers(Default, Hittable);
}
