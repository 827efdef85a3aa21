using System.Numerics;
using Veyra;

/// <summary>
/// Builds the two versions of every model: the normal one from primitives and the voxel one from small
/// cubes, each cube with a kinematic body and a box volume. Materials are shared per colour, so all
/// cubes of a colour draw in one instanced call.
/// </summary>
public static class ModelFactory
{
    private sealed class State : StaticState<State>
    {
        public readonly Dictionary<Color, Material> Materials = new();
    }

    private static Dictionary<Color, Material> Materials => State.Current.Materials;

    internal static void Reset() => State.Reset();

    public static Material MaterialFor(Color color)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(color, out var m))
            {
                m = new Material("Game " + color, color);
                Materials[color] = m;
            }
            return m;
        }
    }

    /// <summary>A drawn primitive with no volume.</summary>
    public static SceneObject Visual(string name, PrimitiveType type, Transform? parent, Vector3 localPosition, Vector3 scale, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = Mesh.GetPrimitive(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(color);
        return obj;
    }

    /// <summary>The normal model: one primitive per solid under a new object named <paramref name="name"/>.</summary>
    public static SceneObject Normal(string name, Transform parent, IReadOnlyList<Solid> solids)
    {
        var root = new SceneObject(name, parent);
        foreach (var s in solids)
        {
            var (type, scale) = s.Shape switch
            {
                SolidShape.Box => (PrimitiveType.Cube, s.Size),
                SolidShape.Sphere => (PrimitiveType.Sphere, s.Size),
                _ => (PrimitiveType.Cylinder, new Vector3(s.Size.X, s.Size.Y * 0.5f, s.Size.Z)),
            };
            Visual(s.Name, type, root.Transform, s.Center, scale, s.Color);
        }
        return root;
    }

    /// <summary>
    /// The voxel model under a new object named <paramref name="name"/>. Every cube gets a box volume a little larger
    /// than the cube, so released neighbours push apart and the model bursts instead of dropping as one block;
    /// with <paramref name="withBodies"/> also a kinematic body whose mass varies around <paramref name="cubeMass"/>
    /// (the same push then sends cubes off at different speeds). Without, the owner adds the bodies later.
    /// </summary>
    public static SceneObject Voxel(string name, Transform parent, IReadOnlyList<Solid> solids, float cubeSize,
        bool withBodies = true, float cubeMass = 0.05f)
    {
        var root = new SceneObject(name, parent);
        var mesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        int i = 0;
        foreach (var v in Voxelizer.Voxelize(solids, cubeSize))
        {
            var cube = new SceneObject("v", root.Transform) { Layer = GameLayers.Debris };
            cube.Transform.LocalPosition = v.Position;
            cube.Transform.LocalScale = new Vector3(cubeSize * VisibleFraction);
            cube.AddComponent<MeshFilter>().Mesh = mesh;
            cube.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(v.Color);
            if (withBodies)
            {
                var body = cube.AddComponent<PhysicsBody>();
                body.Mass = cubeMass * MassSpread(i);
                body.IsKinematic = true;
            }
            cube.AddComponent<BoxVolume>().Size = new Vector3(VolumeFraction / VisibleFraction);
            i++;
        }
        return root;
    }

    /// <summary>Drawn size of a cube as a fraction of the grid step (a thin gap shows the cubes).</summary>
    public const float VisibleFraction = 0.96f;

    /// <summary>Size of a cube's volume as a fraction of the grid step.</summary>
    public const float VolumeFraction = 0.96f;

    /// <summary>A factor between 0.6 and 1.4 that differs from cube to cube but is the same in every run.</summary>
    public static float MassSpread(int index)
    {
        float f = index * 0.618034f;
        return 0.6f + 0.8f * (f - MathF.Floor(f));
    }
}
