using System.Numerics;
using Veyra;

/// <summary>
/// Turns a model of simple solids into cubes on a regular grid. Only the shell is kept (cubes with an empty
/// neighbour), since inner cubes are never seen and only cost physics time.
/// </summary>
public static class Voxelizer
{
    public readonly record struct Voxel(Vector3 Position, Color Color);

    public static List<Voxel> Voxelize(IReadOnlyList<Solid> solids, float cubeSize, bool shellOnly = true)
    {
        if (cubeSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cubeSize));
        var result = new List<Voxel>();
        if (solids.Count == 0) return result;
        var min = solids[0].Min;
        var max = solids[0].Max;
        foreach (var s in solids)
        {
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
        }
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cubeSize));
        int ny = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cubeSize));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cubeSize));
        // Centre the grid on the bounds so thin parts are not cut off on one side.
        var origin = (min + max) * 0.5f - new Vector3(nx, ny, nz) * cubeSize * 0.5f + new Vector3(cubeSize * 0.5f);
        var colour = new int[nx, ny, nz];
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    var p = origin + new Vector3(x, y, z) * cubeSize;
                    colour[x, y, z] = -1;
                    for (int i = 0; i < solids.Count; i++)
                        if (solids[i].Contains(p)) { colour[x, y, z] = i; break; }
                }
        bool Filled(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < nx && y < ny && z < nz && colour[x, y, z] >= 0;
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    int c = colour[x, y, z];
                    if (c < 0) continue;
                    if (shellOnly && Filled(x - 1, y, z) && Filled(x + 1, y, z) && Filled(x, y - 1, z) && Filled(x, y + 1, z)
                        && Filled(x, y, z - 1) && Filled(x, y, z + 1)) continue;
                    result.Add(new Voxel(origin + new Vector3(x, y, z) * cubeSize, solids[c].Color));
                }
        return result;
    }
}
