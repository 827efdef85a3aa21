/*
 * Turns engine meshes, textures and scalable fonts into Raylib objects on demand and caches them
 * for later draws. Meshes and textures are each tracked twice: a weak table finds the handle from
 * the engine object without keeping that object alive, and a list keeps the handle reachable after
 * the object is gone, so its GPU memory can still be released. Collect, called once a frame,
 * sweeps those lists; Dispose releases what remains and must run while the window still exists.
 * Fonts are keyed by path and size and stay loaded until Dispose.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// GPU copies of meshes and textures, made on first draw and refreshed when a texture's version
/// changes. Entries whose engine object was collected are unloaded on the render thread; everything
/// is unloaded before the window closes.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private sealed class MeshHandle { public Raylib_cs.Mesh Gpu; }
    /// <summary>
    /// A class rather than a struct because the weak table and the list share one instance: when
    /// TextureOf swaps Gpu after a resize, Collect and Dispose see the new texture, not the
    /// unloaded one.
    /// </summary>
    private sealed class TextureHandle { public Texture2D Gpu; public int Version; public int Width; public int Height; }

    private readonly ConditionalWeakTable<Mesh, MeshHandle> _meshes = new();
    private readonly ConditionalWeakTable<Texture, TextureHandle> _textures = new();
    private readonly List<(WeakReference<Mesh> Owner, MeshHandle Handle)> _allMeshes = new();
    private readonly List<(WeakReference<Texture> Owner, TextureHandle Handle)> _allTextures = new();
    private readonly Dictionary<(string Path, int Size), Raylib_cs.Font> _fonts = new();
    private int _frames;

    /// <summary>The window library's font for a scalable font at one atlas size, rasterized on first use.</summary>
    public unsafe Raylib_cs.Font FontOf(Font font, int atlasSize)
    {
        // Size is part of the key, so one file asked for at 32 and at 48 gives two separate
        // atlases.
        var key = (font.FilePath!, atlasSize);
        if (_fonts.TryGetValue(key, out var loaded)) return loaded;
        var cps = font.AtlasCodePoints;
        var rl = Raylib.LoadFontEx(font.FilePath!, atlasSize, cps, cps.Length);
        if (rl.Texture.Id != 0)
        {
            // Drawn smaller than its atlas most of the time: mipmaps and trilinear filtering keep it smooth.
            Raylib.GenTextureMipmaps(ref rl.Texture);
            Raylib.SetTextureFilter(rl.Texture, TextureFilter.Trilinear);
        }
        else
        {
            EngineLog.Warning("The font " + font.FilePath + " could not be loaded at " + atlasSize + " px; the built-in font draws it.");
            rl = Raylib.GetFontDefault();
        }
        // The fallback is cached too, so a font that fails to load is tried and warned about once
        // per path and size, not on each draw.
        _fonts[key] = rl;
        return rl;
    }

    public unsafe Raylib_cs.Mesh MeshOf(Mesh mesh)
    {
        // A cached mesh is returned without comparing its contents; meshes have no version check
        // as textures do.
        if (_meshes.TryGetValue(mesh, out var h)) return h.Gpu;
        int n = mesh.Vertices.Length;
        // The buffers come from Raylib's allocator because UnloadMesh later frees them along with
        // the GPU buffers.
        var m = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = mesh.Triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort))),
        };
        // Flattens vectors into packed floats: vertex 2 fills position slots 6 to 8 and UV slots 4
        // and 5. Normals and UV need an entry for each vertex.
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nn = mesh.Normals[i];
            var uv = mesh.UV[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < mesh.Triangles.Length; i++) m.Indices[i] = (ushort)mesh.Triangles[i];
        // Upload writes the GPU buffer ids into m, so the handle must copy m only afterwards.
        Raylib.UploadMesh(&m, false);
        h = new MeshHandle { Gpu = m };
        _meshes.Add(mesh, h);
        _allMeshes.Add((new WeakReference<Mesh>(mesh), h));
        return m;
    }

    public unsafe Texture2D TextureOf(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var h))
        {
            if (h.Version == texture.Version) return h.Gpu;
            if (h.Width == texture.Width && h.Height == texture.Height)
            {
                // With an unchanged size the pixels are overwritten in place, which keeps the same
                // texture id; a new size needs a new texture.
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(h.Gpu, p);
                h.Version = texture.Version;
                return h.Gpu;
            }
            Raylib.UnloadTexture(h.Gpu);
            h.Gpu = Upload(texture);
            h.Version = texture.Version;
            h.Width = texture.Width;
            h.Height = texture.Height;
            return h.Gpu;
        }
        h = new TextureHandle { Gpu = Upload(texture), Version = texture.Version, Width = texture.Width, Height = texture.Height };
        _textures.Add(texture, h);
        _allTextures.Add((new WeakReference<Texture>(texture), h));
        return h.Gpu;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        // Pixels stay pinned only while Raylib copies them to the GPU; the image struct merely
        // borrows the pointer and must not be unloaded.
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            if (texture.ClampToEdge) Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>Unloads GPU copies of collected meshes and textures; call once a frame.</summary>
    public void Collect()
    {
        // Sweeps on every 120th call only, so a collected object's GPU copy can outlive it by that
        // many frames or more.
        if (++_frames % 120 != 0) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _allTextures.Count - 1; i >= 0; i--)
            if (!_allTextures[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_allTextures[i].Handle.Gpu);
                _allTextures.RemoveAt(i);
            }
        for (int i = _allMeshes.Count - 1; i >= 0; i--)
            if (!_allMeshes[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadMesh(_allMeshes[i].Handle.Gpu);
                _allMeshes.RemoveAt(i);
            }
    }

    public void Dispose()
    {
        foreach (var (_, h) in _allTextures) Raylib.UnloadTexture(h.Gpu);
        foreach (var (_, h) in _allMeshes) Raylib.UnloadMesh(h.Gpu);
        // Failed fonts share Raylib's default font, which Raylib itself owns, so entries with its
        // texture id are skipped.
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != fallback) Raylib.UnloadFont(f);
        _fonts.Clear();
        _allTextures.Clear();
        _allMeshes.Clear();
        _textures.Clear();
        _meshes.Clear();
    }
}
