using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

/// <summary>Voxel models: kinematic cubes under an inactive root, shown and released in one go.</summary>
public class ReleaseTests : PhysicsFixture
{
    private List<PhysicsBody> VoxelModel(SceneObject root, int n)
    {
        var bodies = new List<PhysicsBody>();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                var cube = new SceneObject($"v{x}{y}", root.Transform);
                cube.Transform.LocalPosition = new Vector3(x * 0.2f, 1f + y * 0.2f, 0);
                cube.Transform.LocalScale = new Vector3(0.2f);
                var b = cube.AddComponent<PhysicsBody>();
                b.Mass = 0.02f;
                b.IsKinematic = true;
                cube.AddComponent<BoxVolume>();
                bodies.Add(b);
            }
        return bodies;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 60)]
    [InlineData(false, 60)]
    public void Cubes_shown_and_released_fall(bool sameFrame, int simulatedBefore)
    {
        Ground();
        var root = new SceneObject("voxel");
        var bodies = VoxelModel(root, 3);
        Steps(simulatedBefore);
        root.SetActive(false);
        Steps(2);
        root.SetActive(true);
        if (!sameFrame) Steps(simulatedBefore);
        foreach (var b in bodies)
        {
            b.IsKinematic = false;
            b.AddForce(Vector3.UnitY * -10f);
        }
        float before = bodies.Average(b => b.Transform.Position.Y);
        Steps(30);
        float after = bodies.Average(b => b.Transform.Position.Y);
        Assert.True(after < before - 0.3f, $"cubes stayed at {after} (were {before})");
    }

    [Fact]
    public void Kinematic_cubes_that_slept_on_the_ground_take_part_once_released()
    {
        Ground();
        var root = new SceneObject("voxel");
        var bodies = VoxelModel(root, 3);
        foreach (var b in bodies) b.Transform.LocalPosition -= new Vector3(0, 0.9f, 0); // bottom row rests on the ground
        Steps(10);
        root.SetActive(false);
        Steps(10);
        root.SetActive(true);
        // The model's own hit volume encloses the cubes and is switched off when they are released.
        var hull = root.AddComponent<BoxVolume>();
        hull.Center = new Vector3(0.2f, 0.3f, 0);
        hull.Size = new Vector3(0.8f, 0.8f, 0.4f);
        Steps(60); // longer than the sleep delay
        hull.Enabled = false;
        foreach (var b in bodies)
        {
            b.IsKinematic = false;
            b.AddForce(Vector3.UnitY * -10f);
        }
        Steps(5);
        // A simulated body pressed into the ground is stopped by it; a frozen one keeps the velocity it was given.
        Assert.All(bodies, b => Assert.True(b.Velocity.Y > -5f, $"{b.Name} never simulated: {b.Velocity}"));
    }
}
