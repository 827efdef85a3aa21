/*
 * Checks that a material stores colours by property name, and when a renderer uses a shared
 * material or a copy of its own. Reading Material is what makes the copy; reading SharedMaterial
 * does not, so the order of the reads matters in these tests.
 */
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class MaterialTests : EngineFixture
{
    [Fact]
    public void MaterialPropertiesAreNamedColours()
    {
        var m = new Material("Beam", Color.Red);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        // A property that was never set reads as clear instead of failing; HasColor tells that
        // apart from one set to clear.
        Assert.Equal(Color.Clear, m.GetColor("_Color1"));
        Assert.False(m.HasColor("_Color1"));
        m.SetColor("_Color1", Color.Blue);
        m.Color = Color.Green;
        Assert.Equal(Color.Blue, m.GetColor("_Color1"));
        // Color and the main colour property are two ways to the same entry.
        Assert.Equal(Color.Green, m.GetColor(Material.MainColorProperty));
        var copy = new Material(m);
        // Writing to the copy must leave the source blue, which fails if both hold the same table
        // of colours.
        copy.SetColor("_Color1", Color.White);
        Assert.Equal(Color.Blue, m.GetColor("_Color1"));
    }

    [Fact]
    public void RendererMaterialIsAPerObjectCopyMadeOnFirstAccess()
    {
        var shared = new Material("Shared", Color.White);
        shared.SetColor("_Color1", Color.Red);
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Assert.False(a.HasMaterialInstance);

        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // Once the copy exists, SharedMaterial returns it too, so the renderer no longer refers to
        // the shared one.
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, own.GetColor("_Color1"));

        own.SetColor("_Color1", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("_Color1"));
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a shared material again drops the instance; a renderer without one copies the default.
        a.SharedMaterial = shared;
        Assert.False(a.HasMaterialInstance);
        var c = new SceneObject("Bare").AddComponent<MeshRenderer>();
        // This renderer was given no material. If it handed out the default itself, the write
        // would turn every object drawn with the default blue.
        c.Material.Color = Color.Blue;
        Assert.NotEqual(Color.Blue, Primitives.DefaultMaterial.Color);
    }

    [Fact]
    public void CopiesOfAnObjectShareItsInstanceUntilTheyAskForTheirOwn()
    {
        var original = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        original.Material.Color = Color.Red;
        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        // Instantiate passes on the reference to the instance but not its ownership, so the first
        // read of Material below still makes a separate copy.
        Assert.Same(original.SharedMaterial, copy.SharedMaterial);
        Assert.False(copy.HasMaterialInstance);

        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Red, original.Material.Color);
        Assert.Equal(Color.Green, copy.Material.Color);
    }
}
