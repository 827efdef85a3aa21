/*
 * Describes the level's models as lists of Solid parts, along with their colours and the cube size
 * for each voxel version. Each method builds a new array per call, so a caller can change its own
 * without touching another's. A Solid has no priority of its own, so where parts overlap only
 * their order in the list sets them apart; small parts such as bands and the gun come ahead of the
 * body they overlap.
 */
using System.Numerics;
using Veyra;

/// <summary>The level's models as simple solids (feet or base at y = 0, facing +z), shared by the normal and voxel versions.</summary>
public static class Models
{
    public static readonly Color EnemyRed = new(0.82f, 0.13f, 0.13f);
    public static readonly Color RiderBlue = new(0.18f, 0.32f, 0.85f);
    public static readonly Color GunGrey = new(0.15f, 0.15f, 0.17f);
    public static readonly Color Wood = new(0.62f, 0.42f, 0.2f);
    public static readonly Color WoodDark = new(0.42f, 0.27f, 0.12f);
    public static readonly Color BarrelRed = new(0.85f, 0.2f, 0.05f);
    public static readonly Color BarrelBand = new(0.25f, 0.25f, 0.25f);
    public static readonly Color HeliGreen = new(0.28f, 0.42f, 0.22f);
    public static readonly Color HeliDark = new(0.12f, 0.14f, 0.12f);
    public static readonly Color Glass = new(0.55f, 0.8f, 0.95f);

    /// <summary>
    /// Cube sizes are the grid step in model units. Halving one gives roughly eight times as many
    /// cubes, each an object with its own volume. The crate, 1 unit wide at 0.2, is about 5 cubes a
    /// side.
    /// </summary>
    public const float StickmanCube = 0.1f;
    public const float CrateCube = 0.2f;
    public const float BarrelCube = 0.16f;
    public const float HelicopterCube = 0.3f;

    /// <summary>
    /// The legs are 0.76 high and centred at 0.38, so the feet rest at y = 0; the head ends at
    /// 1.79. The colour covers the whole body, while the gun keeps its grey.
    /// </summary>
    public static Solid[] Stickman(Color color, bool gun = true)
    {
        var list = new List<Solid>
        {
            new("Head", SolidShape.Sphere, new(0f, 1.62f, 0f), new(0.34f), color),
            new("Torso", SolidShape.Box, new(0f, 1.15f, 0f), new(0.36f, 0.6f, 0.22f), color),
            new("Hips", SolidShape.Box, new(0f, 0.8f, 0f), new(0.34f, 0.14f, 0.2f), color),
            new("Leg L", SolidShape.Box, new(-0.1f, 0.38f, 0f), new(0.14f, 0.76f, 0.14f), color),
            new("Leg R", SolidShape.Box, new(0.1f, 0.38f, 0f), new(0.14f, 0.76f, 0.14f), color),
            new("Arm L", SolidShape.Box, new(-0.27f, 1.1f, 0f), new(0.12f, 0.6f, 0.12f), color),
            new("Arm R", SolidShape.Box, new(0.27f, 1.1f, 0.05f), new(0.12f, 0.6f, 0.12f), color),
        };
        // Goes to the front of the list because the gun overlaps the lower end of the right arm.
        if (gun) list.Insert(0, new("Gun", SolidShape.Box, new(0.27f, 0.86f, 0.22f), new(0.1f, 0.14f, 0.44f), GunGrey));
        return list.ToArray();
    }

    /// <summary>
    /// The bands are 1.02 wide against the crate's 1, so they stand out by 0.01 on each of the four
    /// sides.
    /// </summary>
    public static Solid[] Crate() => new Solid[]
    {
        new("Band Top", SolidShape.Box, new(0f, 0.9f, 0f), new(1.02f, 0.2f, 1.02f), WoodDark),
        new("Band Bottom", SolidShape.Box, new(0f, 0.1f, 0f), new(1.02f, 0.2f, 1.02f), WoodDark),
        new("Crate", SolidShape.Box, new(0f, 0.5f, 0f), new(1f, 1f, 1f), Wood),
    };

    /// <summary>
    /// X and Z are diameters and Y is the full height: 1.2 centred at 0.6 stands on y = 0.
    /// ModelFactory.Normal halves Y for the cylinder primitive, so give full heights here.
    /// </summary>
    public static Solid[] Barrel() => new Solid[]
    {
        new("Band Top", SolidShape.Cylinder, new(0f, 0.95f, 0f), new(0.86f, 0.14f, 0.86f), BarrelBand),
        new("Band Bottom", SolidShape.Cylinder, new(0f, 0.25f, 0f), new(0.86f, 0.14f, 0.86f), BarrelBand),
        new("Barrel", SolidShape.Cylinder, new(0f, 0.6f, 0f), new(0.8f, 1.2f, 0.8f), BarrelRed),
    };

    /// <summary>Nose toward -z (toward the player), rotor on top; centred on the cabin.</summary>
    public static Solid[] Helicopter() => new Solid[]
    {
        new("Cockpit", SolidShape.Sphere, new(0f, 0.1f, -1.9f), new(1.8f, 1.4f, 1.4f), Glass),
        new("Cabin", SolidShape.Box, new(0f, 0f, 0f), new(2.2f, 1.8f, 3.6f), HeliGreen),
        new("Tail", SolidShape.Box, new(0f, 0.3f, 3.4f), new(0.5f, 0.5f, 3.2f), HeliGreen),
        new("Fin", SolidShape.Box, new(0f, 0.9f, 4.8f), new(0.2f, 1.2f, 0.8f), HeliDark),
        new("Mast", SolidShape.Cylinder, new(0f, 1.1f, 0f), new(0.3f, 0.4f, 0.3f), HeliDark),
        new("Rotor A", SolidShape.Box, new(0f, 1.4f, 0f), new(7f, 0.3f, 0.4f), HeliDark),
        new("Rotor B", SolidShape.Box, new(0f, 1.4f, 0f), new(0.4f, 0.3f, 7f), HeliDark),
        new("Skid L", SolidShape.Box, new(-0.9f, -1.2f, 0f), new(0.3f, 0.2f, 3.4f), HeliDark),
        new("Skid R", SolidShape.Box, new(0.9f, -1.2f, 0f), new(0.3f, 0.2f, 3.4f), HeliDark),
    };
}
