/*
 * Collects vertices and triangle indices for simple solids in four lists that Build turns into a
 * Mesh. Round shapes lay down rings of vertices for Grid to join, flat faces go through Quad, and
 * Cylinder closes its ends with Cap. Each shape method appends, taking its indices from the
 * current vertex count, so several shapes can share one builder. Mesh requires normals and UVs to
 * match the vertices one for one, which holds because vertices enter only through Add.
 */
using System.Numerics;

namespace Veyra;

/// <summary>Builds primitive meshes. Shapes are emitted with outward counter-clockwise triangles and flipped
/// once in <see cref="Build"/> to the engine's clockwise front faces.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    private int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    // Outward quad a-b-c-d, counter-clockwise seen from outside.
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        // Corners are added anew for each quad, so neighbouring faces share no vertices and keep
        // hard edges: a box has 6 x 4 = 24 vertices, not 8.
        int i0 = Add(a, n, new Vector2(0, 0));
        int i1 = Add(b, n, new Vector2(1, 0));
        int i2 = Add(c, n, new Vector2(1, 1));
        int i3 = Add(d, n, new Vector2(0, 1));
        _t.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
    }

    public void Box(Vector3 size)
    {
        var h = size * 0.5f;
        // Each face: origin corner, then along u, then u+v, then v, with u x v = outward normal.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
    }

    /// <summary>
    /// Takes h as half extents and multiplies by component, so each axis vector picks out its own
    /// half size. With size (1, 1, 1) the +X face has c = (0.5, 0, 0) and starts at corner (0.5,
    /// -0.5, -0.5).
    /// </summary>
    private void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
    }

    public void Sphere(float radius, int slices, int stacks)
    {
        int start = _v.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks; // 0 at the top
            // Runs to j == slices to repeat the first column with U = 1; reusing the j = 0
            // vertices would squeeze the whole texture backwards into the last slice.
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Add(n * radius, n, new Vector2((float)j / slices, 1f - (float)i / stacks));
            }
        }
        Grid(start, slices, stacks);
    }

    // Rings of (slices+1) vertices from top to bottom; emits outward triangles between them.
    private void Grid(int start, int slices, int rings)
    {
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                // Vertices lie row by row: with 16 slices a row is 17, so the quad at i = 1, j = 2
                // has a = start + 19 and c = start + 36. At a sphere's poles one triangle of each
                // quad collapses to almost no area.
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                // theta grows from +X toward +Z and rings run downward, so (a, b, c) faces outward.
                _t.AddRange(new[] { a, b, c, b, d, c });
            }
    }

    public void Cylinder(float radius, float height, int slices)
    {
        float h = height * 0.5f;
        int start = _v.Count;
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? h : -h;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                Add(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / slices, i == 0 ? 1f : 0f));
            }
        }
        Grid(start, slices, 1);
        Cap(radius, h, slices, up: true);
        Cap(radius, -h, slices, up: false);
    }

    private void Cap(float radius, float y, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        // The cap gets its own rim vertices because the side's normals point outward, not along Y.
        int centre = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            float x = MathF.Cos(theta), z = MathF.Sin(theta);
            Add(new Vector3(x * radius, y, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = first + j, b = first + j + 1;
            // (centre, a, b) faces down; the top cap takes the other order.
            if (up) _t.AddRange(new[] { centre, b, a });
            else _t.AddRange(new[] { centre, a, b });
        }
    }

    public void Capsule(float radius, float height, int slices, int capStacks)
    {
        // Half the length of the straight part: 0.5 for height 2 and radius 0.5. A height below
        // twice the radius gives 0, leaving a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = _v.Count;
        int rings = 0;
        // Top hemisphere, then bottom hemisphere; the equators repeat so the side band joins them.
        for (int i = 0; i <= capStacks; i++) { Ring(MathF.PI * 0.5f * i / capStacks, half); rings++; }
        for (int i = 0; i <= capStacks; i++) { Ring(MathF.PI * 0.5f + MathF.PI * 0.5f * i / capStacks, -half); rings++; }
        // Five stacks per cap give 12 rings, hence 11 bands; the sixth band, between the two
        // equators, is the straight side.
        Grid(start, slices, rings - 1);

        void Ring(float phi, float yOffset)
        {
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOffset, 0);
                Add(p, n, new Vector2((float)j / slices, (p.Y + height * 0.5f) / height));
            }
        }
    }

    public void Plane(float width, float depth)
    {
        float w = width * 0.5f, d = depth * 0.5f;
        Quad(new Vector3(-w, 0, -d), new Vector3(-w, 0, d), new Vector3(w, 0, d), new Vector3(w, 0, -d), Vector3.UnitY);
    }

    public Mesh Build(string name)
    {
        var tris = _t.ToArray();
        // Swapping two corners reverses each triangle's winding. It works on the array copy, so _t
        // keeps its order and another Build call would not flip it back.
        for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        return new Mesh(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), tris);
    }
}
