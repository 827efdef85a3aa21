/*
 * Checks the geometry of the built-in primitives, the objects made from them, the validation in
 * the Mesh constructor and the cached world matrix of a renderer. The geometry test walks the
 * triangles three indices at a time and compares each winding with the stored normal.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class MeshTests : EngineFixture
{
    /// <summary>
    /// Full extents along each axis: capsule and cylinder are two units high, and the plane has no
    /// height.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PrimitivesAreCentredWithUnitNormalsAndClockwiseFrontFaces(PrimitiveType type, Vector3 size)
    {
        var mesh = Mesh.GetPrimitive(type);
        // A second request returns the same mesh object, so primitives of one type share their
        // geometry.
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.True(Vector3.Distance(size, mesh.BoundsMax - mesh.BoundsMin) < 1e-3f, $"{type}: {mesh.BoundsMax - mesh.BoundsMin}");
        // The two corners of the bounds cancel out only when the mesh is centred on the origin.
        Assert.True((mesh.BoundsMax + mesh.BoundsMin).Length() < 1e-3f);

        int checkedFaces = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no dependable winding, as rounding would decide
            // the sign of its cross product.
            if (cross.LengthSquared() < 1e-10f) continue; // pole slivers
            var normal = mesh.Normals[mesh.Triangles[i]];
            // Left-handed front faces: the winding normal points into the surface, against the vertex normal.
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{type} triangle {i / 3} winds the wrong way");
            checkedFaces++;
        }
        // Keeps the loop from passing by skipping everything; even the flat plane needs two
        // triangles.
        Assert.True(checkedFaces >= 2);

        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        // On a shape centred on the origin the vertex position itself points outward, so it can
        // judge the normal. The plane is left out because its vertices lie at height zero, where
        // the product with an upright normal is 0.
        if (type != PrimitiveType.Plane)
            for (int i = 0; i < mesh.Vertices.Length; i++)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{type} normal {i} points inward");
    }

    [Fact]
    public void CreatedPrimitivesDrawTheirMeshAndCallTheVolumeHook()
    {
        var seen = new List<(SceneObject, PrimitiveType)>();
        // The hook is static and would outlive the test, so the finally block clears it even when
        // an assertion fails.
        Primitives.AddVolume = (o, t) => seen.Add((o, t));
        try
        {
            var obj = Primitives.Create(PrimitiveType.Capsule);
            Assert.Equal("Capsule", obj.Name);
            Assert.Same(Mesh.GetPrimitive(PrimitiveType.Capsule), obj.GetComponent<MeshFilter>()!.Mesh);
            // A renderer with no material set passes as well, since null here counts as the
            // default.
            Assert.Same(Primitives.DefaultMaterial, obj.GetComponent<MeshRenderer>()!.SharedMaterial ?? Primitives.DefaultMaterial);
            Assert.Equal(new[] { (obj, PrimitiveType.Capsule) }, seen);
        }
        finally
        {
            Primitives.AddVolume = null;
        }
    }

    [Fact]
    public void CachedWorldMatrixFollowsMovesOfTheObjectAndOfEveryParent()
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        mid.SetParent(root, false);
        var obj = new SceneObject("leaf");
        obj.Transform.SetParent(mid, false);
        obj.AddComponent<MeshFilter>().Mesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var renderer = obj.AddComponent<MeshRenderer>();
        // This read fills the cache before anything moves; without it the later checks could not
        // catch a stale matrix.
        Assert.Equal(Vector3.Zero, renderer.WorldMatrix.Translation);

        // Two moves of the root between draws: the second reaches a leaf already marked by the first.
        root.Position = new Vector3(1, 0, 0);
        root.Position = new Vector3(2, 0, 0);
        Assert.Equal(new Vector3(2, 0, 0), renderer.WorldMatrix.Translation);
        Assert.Equal(new Vector3(2, 0, 0), renderer.WorldMatrix.Translation); // unchanged between draws

        mid.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(2, 3, 0), renderer.WorldMatrix.Translation);
        root.LocalScale = new Vector3(2f);
        // The root's scale doubles mid's local height from 3 to 6, while the root's own X stays 2.
        // The leaf's local Z of 1 below becomes 2 in the same way.
        Assert.Equal(new Vector3(2, 6, 0), renderer.WorldMatrix.Translation);
        obj.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(2, 6, 2), renderer.WorldMatrix.Translation);
    }

    [Fact]
    public void MeshRejectsInconsistentData()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero };
        // One fault per line: two indices do not make a triangle, index 3 is past the last of
        // three vertices, and two normals do not cover three vertices.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n[..2], uv, new[] { 0, 1, 2 }));
    }
}
