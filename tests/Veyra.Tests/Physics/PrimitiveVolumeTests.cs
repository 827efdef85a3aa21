/*
 * Checks by ray that a created primitive carries a volume of the right extent, and that clearing
 * the static AddVolume hook leaves it without one.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class PrimitiveVolumeTests : PhysicsFixture
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f)]
    public void Primitives_get_the_matching_volume_and_can_be_hit(PrimitiveType type, float surface)
    {
        var o = Primitives.Create(type);
        o.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.Everything, out var hit));
        Assert.Same(o, hit.SceneObject);
        // The ray meets the front surface, half a unit before the centre: 5 - 0.5 = 4.5.
        Assert.Equal(5f - surface, hit.Distance, 3);
    }

    [Fact]
    public void Visual_primitives_can_opt_out()
    {
        Primitives.AddVolume = null;
        var o = Primitives.Create(PrimitiveType.Cube);
        Assert.Null(o.GetComponent<Volume>());
    }
}
