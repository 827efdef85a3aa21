/*
 * Checks the hue replacement in HueValue, first as a pure colour function and then as components
 * in a scene. The function is compared with a separate HSV formula, so an error in the engine's
 * conversion cannot hide in the expected value. The scene test builds a HueControl with one
 * HueValue part per colour type, changes the control's hue and reads the colours back after some
 * frames.
 */
using Veyra;

namespace Game.Tests.UI;

public sealed class HueTests : GameFixture
{
    /// <summary>
    /// HSV to RGB by the closed formula f(n) = v − v·s·max(0, min(k, 4 − k, 1)), k = (n + 6h) mod 6,
    /// with n = 5, 3, 1 for red, green, blue: a different route from the engine's sector table.
    /// </summary>
    private static (float R, float G, float B) Independent(float r, float g, float b, float hue)
    {
        // The largest channel is the value and may exceed 1, which is how HDR colours keep their
        // brightness.
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        float v = max;
        // Black has no largest channel to divide by, so its saturation is set to 0 instead of
        // becoming 0/0.
        float s = max <= 0f ? 0f : (max - min) / max;
        // Hue 1 gives the same colour as hue 0, because 6h = 6 vanishes in the modulo below.
        float h = Math.Clamp(hue, 0f, 1f);
        float F(int n)
        {
            float k = (n + 6f * h) % 6f;
            // Red at hue 0.5 has v = s = 1. Red's k is 8 mod 6 = 2, which gives 0; green's k is 0
            // and blue's is 4, which both give 1: cyan. The outer Max matters for k above 4, where
            // 4 - k is negative.
            return v - v * s * Math.Max(0f, Math.Min(k, Math.Min(4f - k, 1f)));
        }
        return (F(5), F(3), F(1));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0.5f)]          // red to cyan
    [InlineData(1f, 0f, 0f, 1f, 1f / 3f)]       // red to green
    [InlineData(0.2f, 0.6f, 0.9f, 0.5f, 0.08f)] // a light blue to orange, saturation and value kept
    [InlineData(0.9f, 0.3f, 0.6f, 1f, 0.75f)]
    [InlineData(2f, 0.5f, 0.5f, 1f, 1f / 3f)]   // HDR: value 2 survives
    [InlineData(3f, 1.5f, 0f, 1f, 0.6f)]
    [InlineData(0.4f, 0.4f, 0.4f, 1f, 0.3f)]    // grey stays grey
    [InlineData(1.5f, 1.5f, 1.5f, 1f, 0.9f)]    // bright grey stays bright grey
    [InlineData(0f, 0f, 0f, 1f, 0.5f)]          // black stays black
    [InlineData(1f, 0f, 0f, 0.3f, -0.4f)]       // below range: clamped to 0 (red); alpha becomes 1
    [InlineData(0f, 1f, 0f, 0f, 1.7f)]          // above range: clamped to 1, the same red as 0
    [InlineData(0.1f, 0.8f, 0.3f, 1f, 0.999f)]
    public void Hue_keeps_saturation_and_value_replaces_the_hue_and_sets_alpha_one(float r, float g, float b, float a, float hue)
    {
        var result = HueValue.Hue(new Color(r, g, b, a), hue);
        var expected = Independent(r, g, b, hue);
        Assert.Equal(expected.R, result.R, 4);
        Assert.Equal(expected.G, result.G, 4);
        Assert.Equal(expected.B, result.B, 4);
        Assert.Equal(1f, result.A);
    }

    [Fact]
    public void Out_of_range_hues_equal_the_nearest_end()
    {
        var c = new Color(0.3f, 0.7f, 0.2f);
        // Compared exactly and without tolerance, since a clamped hue must take the very same path
        // as the end value.
        Assert.Equal(HueValue.Hue(c, 0f), HueValue.Hue(c, -3f));
        Assert.Equal(HueValue.Hue(c, 1f), HueValue.Hue(c, 42f));
    }

    [Fact]
    public void Each_part_type_is_recoloured_every_frame_from_the_control()
    {
        HueControl control = null!;
        MeshRenderer mesh = null!;
        Material shared = null!;
        Light light = null!;
        ParticleSystem ps = null!;
        ParticleRenderer pr = null!;
        var parts = new List<HueValue>();
        Build(() =>
        {
            var root = new SceneObject("Effect");
            control = root.AddComponent<HueControl>();
            // Adds a child with a HueValue and lists it in parts, in call order, so parts[0] is
            // the mesh part used further down. The component to be recoloured is added by the
            // caller afterwards, within the same Build.
            HueValue Part(string name, HueValue.ColorType type, int colours = 1)
            {
                var o = new SceneObject(name, root.Transform);
                var h = o.AddComponent<HueValue>();
                h.type = type;
                h.colorNumber = colours;
                parts.Add(h);
                return h;
            }
            var m = Part("Mesh", HueValue.ColorType.Material, 2);
            mesh = m.SceneObject.AddComponent<MeshRenderer>();
            shared = new Material("Shared", Color.White);
            // Three colours are set but the part's colorNumber is 2, so the third shows where
            // recolouring stops.
            shared.SetColor("_Color1", new Color(1f, 0f, 0f));
            shared.SetColor("_Color2", new Color(0f, 0.5f, 0f));
            shared.SetColor("_Color3", new Color(0f, 0f, 1f));
            mesh.SharedMaterial = shared;
            light = Part("Light", HueValue.ColorType.Light).SceneObject.AddComponent<Light>();
            // A red of 2 checks that the light's brightness above 1 survives the change of hue.
            light.Color = new Color(2f, 0f, 0f);
            var p = Part("Particles", HueValue.ColorType.ParticleColor).SceneObject;
            ps = p.AddComponent<ParticleSystem>();
            ps.StartColor = new Color(1f, 0f, 0f, 0.5f);
            var t = Part("Trail", HueValue.ColorType.TrailMaterial).SceneObject;
            t.AddComponent<ParticleSystem>();
            // Uses a renderer that is already on the object and adds one only if there is none.
            pr = t.GetComponent<ParticleRenderer>() ?? t.AddComponent<ParticleRenderer>();
            pr.TrailMaterial = new Material("Trail", Color.White);
            pr.TrailMaterial.SetColor("_Color1", new Color(1f, 0f, 0f));
            control.hues = parts.ToArray();
            control.hue = 1f / 3f;
        });
        // Two frames give the hue time to go from the control to the parts and from the parts to
        // the colours, whichever of them updates first.
        Frames(2);
        Assert.All(parts, p => Assert.Equal(1f / 3f, p.hue));
        AssertColor(new Color(0f, 1f, 0f), mesh.Material.GetColor("_Color1"));
        // This colour was already pure green, so hue 1/3 leaves it alone, and its value of 0.5 is
        // kept.
        AssertColor(new Color(0f, 0.5f, 0f), mesh.Material.GetColor("_Color2"));
        AssertColor(new Color(0f, 0f, 1f), mesh.Material.GetColor("_Color3")); // beyond colorNumber
        AssertColor(new Color(1f, 0f, 0f), shared.GetColor("_Color1"));      // the shared material is left alone
        AssertColor(new Color(0f, 2f, 0f), light.Color);
        AssertColor(new Color(0f, 1f, 0f), ps.StartColor);
        AssertColor(new Color(0f, 1f, 0f), pr.TrailMaterial!.GetColor("_Color1"));

        control.hue = 2f / 3f;
        Frames(2);
        // The mesh has now been recoloured twice, from red to green to blue, with saturation and
        // value intact.
        AssertColor(new Color(0f, 0f, 1f), mesh.Material.GetColor("_Color1"));
        AssertColor(new Color(0f, 0f, 2f), light.Color);

        // With no colours to handle, the mesh must keep its blue from the last step, while the
        // light still follows the control to red.
        parts[0].colorNumber = 0;
        control.hue = 0f;
        Frames(2);
        AssertColor(new Color(0f, 0f, 1f), mesh.Material.GetColor("_Color1"));
        AssertColor(new Color(2f, 0f, 0f), light.Color);
    }

    /// <summary>
    /// Compares red, green and blue within 1e-4 and ignores alpha, so the particles' starting alpha
    /// of 0.5 plays no part in the result.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) < 1e-4f && Math.Abs(expected.G - actual.G) < 1e-4f && Math.Abs(expected.B - actual.B) < 1e-4f,
            $"expected {expected}, got {actual}");
    }
}
