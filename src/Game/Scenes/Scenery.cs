using System.Numerics;
using Veyra;

/// <summary>
/// What surrounds the field: a beach, waves on the water, trees and rocks along the sides and a few clouds.
/// Drawn only: nothing here has a volume. Colours are shared, so each kind draws in one batch. Kept small:
/// every pixel drawn twice costs frame time on a software rasteriser.
/// </summary>
public static class Scenery
{
    public static readonly Color Trunk = new(0.45f, 0.3f, 0.18f);
    public static readonly Color Leaves = new(0.2f, 0.5f, 0.22f);
    public static readonly Color LeavesLight = new(0.32f, 0.62f, 0.26f);
    public static readonly Color Rock = new(0.55f, 0.55f, 0.58f);
    public static readonly Color Sand = new(0.93f, 0.84f, 0.6f);
    public static readonly Color Cloud = new(1.15f, 1.15f, 1.2f);
    public static readonly Color Foam = new(0.75f, 0.9f, 1.05f);

    public static void Build()
    {
        var root = new SceneObject("Scenery");
        var t = root.Transform;
        var random = new Random(11);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        ModelFactory.Visual("Beach", PrimitiveType.Cube, t, new Vector3(0f, -0.45f, 53.5f), new Vector3(90f, 0.9f, 5f), Sand);
        for (int i = 0; i < 24; i++)
            ModelFactory.Visual("Wave", PrimitiveType.Cube, t, new Vector3(R(-70f, 70f), -0.48f, R(58f, 150f)), new Vector3(R(2f, 6f), 0.02f, 0.18f), Foam);

        // Trees and rocks line both sides of the field, clear of the lines of fire.
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var p = new Vector3(side * R(11f, 30f), 0f, R(14f, 50f));
            float h = R(1.2f, 2.2f);
            ModelFactory.Visual("Trunk", PrimitiveType.Cylinder, t, p + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.35f, h * 0.5f, 0.35f), Trunk);
            float size = R(1.8f, 3f);
            ModelFactory.Visual("Leaves", PrimitiveType.Sphere, t, p + new Vector3(0f, h + size * 0.35f, 0f), new Vector3(size), i % 3 == 0 ? LeavesLight : Leaves);
        }
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float s = R(0.5f, 1.3f);
            ModelFactory.Visual("Rock", PrimitiveType.Sphere, t, new Vector3(side * R(7.5f, 28f), s * 0.2f, R(10f, 50f)), new Vector3(s * 1.4f, s * 0.8f, s), Rock);
        }

        for (int i = 0; i < 6; i++)
        {
            var c = new Vector3(R(-120f, 120f), R(40f, 55f), R(140f, 220f));
            for (int k = 0; k < 3; k++)
                ModelFactory.Visual("Cloud", PrimitiveType.Sphere, t, c + new Vector3(k * 5f - 7.5f, R(-1f, 1.5f), R(-2f, 2f)), new Vector3(R(8f, 12f), R(4f, 6f), R(6f, 8f)), Cloud);
        }
    }
}
