using System.Numerics;

namespace Veyra;

/// <summary>
/// Triangle mesh data in the engine's axes. Front faces wind clockwise when seen from outside
/// (the left-handed convention): for each triangle (a, b, c), cross(b - a, c - a) points into the surface.
/// The built-in primitives are shared and must not be changed; build new meshes for custom shapes.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> Builtins = new();

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("Normals and UVs need one entry per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (vertices.Length > ushort.MaxValue) throw new ArgumentException("At most 65535 vertices per mesh.", nameof(vertices));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the vertex list.", nameof(triangles));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        UV = uv;
        Triangles = triangles;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    public int[] Triangles { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The primitive this mesh was built for, if it is one of the shared primitives.</summary>
    public PrimitiveType? Primitive { get; private init; }

    /// <summary>The shared mesh of a primitive: cube 1x1x1; sphere of diameter 1; capsule and cylinder 2 high,
    /// 1 across, along Y; plane 10x10 in XZ facing up. All centred on the origin.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (Builtins)
        {
            if (!Builtins.TryGetValue(type, out var mesh))
            {
                var b = new MeshBuilder();
                switch (type)
                {
                    case PrimitiveType.Cube: b.Box(Vector3.One); break;
                    case PrimitiveType.Sphere: b.Sphere(0.5f, 16, 10); break;
                    case PrimitiveType.Capsule: b.Capsule(0.5f, 2f, 16, 5); break;
                    case PrimitiveType.Cylinder: b.Cylinder(0.5f, 2f, 16); break;
                    case PrimitiveType.Plane: b.Plane(10f, 10f); break;
                    default: throw new ArgumentOutOfRangeException(nameof(type));
                }
                mesh = b.Build(type.ToString()).WithPrimitive(type);
                Builtins[type] = mesh;
            }
            return mesh;
        }
    }

    private Mesh WithPrimitive(PrimitiveType type) => new(Name, Vertices, Normals, UV, Triangles) { Primitive = type };

    public override string ToString() => Name;
}
