/*
 * Renders one frame of the current World from its RenderRegistry and UIModule. Draw clears the
 * screen, hands the 3D part to Draw3D when there is a main camera, then paints the UI. Draw3D
 * loads the camera matrices, uploads the lights, draws the meshes and then the particles, and puts
 * the 2D state back. Mesh draws share one shader and one Raylib material, whose colour and texture
 * are set again before each draw. The constructor creates GPU objects, so the Raylib window must
 * be open before it runs and stay open until Dispose has.
 */
using System.Numerics;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// Draws the scene through the main camera with Raylib: lit meshes (grouped by mesh and material
/// into instanced draws), particles (covering ones, then glowing ones added on top), then the UI canvases. The engine's left-handed camera space is
/// handed to OpenGL directly through a projection with w = +z, so no axis of the scene is flipped;
/// meshes wind clockwise (engine front faces), which that projection turns into OpenGL's
/// counter-clockwise front faces.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The vertex shader repeats this number as a literal in its array sizes and loop, so the two
    /// must change together.
    /// </summary>
    private const int MaxPointLights = 4;

    /// <summary>
    /// The instance transform puts vertices in world space, so mvp holds just view and projection.
    /// A point light fades with the square of its remaining range: at distance 5 with range 10,
    /// fall is 0.5 and the light arrives at 0.25 strength; at the range and beyond it adds nothing.
    /// The max with 0.0001 prevents division by zero for a zero range or a vertex at the light.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec3 fragLight;
        out vec2 fragTexCoord;
        // Lighting per vertex: the window often runs on a software rasterizer, where per-pixel work is the
        // frame's main cost; the game's flat-shaded voxels look the same either way.
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Inverse-transpose up to scale: the cofactor matrix, signed so mirrored objects keep outward normals.
            mat3 m = mat3(instanceTransform);
            vec3 c0 = cross(m[1], m[2]);
            mat3 cof = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal) * sign(dot(m[0], c0));
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosition[i] - world.xyz;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            fragLight = light;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Light scales the colour but not the alpha, so a see-through surface keeps its opacity in the
    /// dark.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragLight;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 baseColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * baseColor;
            finalColor = vec4(base.rgb * fragLight, base.a);
        }
        """;

    private readonly GpuResources _gpu = new();
    private Shader _shader;
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private Texture2D _dot;
    private readonly int _locBaseColor, _locLightDir, _locLightColor, _locAmbient, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    /// <summary>
    /// Lists are emptied but kept between frames so their storage is reused. Groups that got
    /// nothing this frame are removed once the table outgrows twice the drawn groups plus 64: with
    /// 10 groups drawn, that is at 85 entries.
    /// </summary>
    private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _batches = new();
    /// <summary>
    /// Keys that received an instance this frame, in first-seen order. The table above may also
    /// hold empty groups, so drawing follows this list.
    /// </summary>
    private readonly List<(Mesh, Material)> _batchOrder = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private readonly UIPainter _ui;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        // Raylib's instanced draw looks for the per-instance matrix in the model matrix slot, so
        // this is an attribute location and not a uniform one.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locBaseColor = Raylib.GetShaderLocation(_shader, "baseColor");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPosition");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // One white texel stands in for a missing texture: multiplying by it leaves the material
        // colour unchanged.
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _dot = MakeDot();
        _ui = new UIPainter(_gpu, _white);
    }

    /// <summary>Draw each renderer on its own instead of grouping (for measuring what grouping saves).</summary>
    public bool Batching { get; set; } = true;

    public int LastDrawCalls { get; private set; }
    public int LastMeshCount { get; private set; }

    /// <summary>Draws one frame between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var registry = World.Current.TryModule<RenderRegistry>();
        var camera = registry?.MainCamera;
        // With no registry or no main camera the screen is cleared to black and the UI is still
        // drawn.
        Raylib.ClearBackground(ToRl(camera?.BackgroundColor ?? Color.Black));
        LastDrawCalls = 0;
        LastMeshCount = 0;
        if (camera is not null && registry is not null) Draw3D(camera, registry);
        _ui.Draw(World.Current.TryModule<UIModule>());
        _gpu.Collect();
    }

    private void Draw3D(Camera camera, RenderRegistry registry)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        // Flushes vertices queued so far, because they would otherwise be drawn with the matrices
        // loaded below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics stores row-vector matrices row by row, which is the same memory layout
        // as OpenGL's column-vector matrices stored by column, so no transpose is needed here.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetLights(registry);
        // With row vectors the left matrix applies first, so this product takes world space
        // through camera space to clip space.
        DrawMeshes(registry, new Frustum(view * projection));
        // Particles come after the meshes because they test against the depth the meshes wrote
        // without writing any themselves.
        DrawParticles(camera, registry);

        // Particle quads and lines may still be queued, and must be drawn before the camera
        // projection is popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Uploads one directional light and up to four others, in registry order. Further directional
    /// lights are skipped, and whatever is not directional is treated as a point light.
    /// </summary>
    private void SetLights(RenderRegistry registry)
    {
        // Without a directional light this direction has no effect, since the colour stays zero;
        // it just gives the shader a valid unit vector.
        Vector3 dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Vector3 color = Vector3.Zero;
        int points = 0;
        var pos = stackalloc Vector3[MaxPointLights];
        var pcol = stackalloc Vector3[MaxPointLights];
        var range = stackalloc float[MaxPointLights];
        bool haveSun = false;
        foreach (var l in registry.Lights)
        {
            // Intensity is folded into the colour, so components may exceed 1.
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                // Forward is the way the light travels; the shader negates it to get the direction
                // towards the light.
                dir = l.Transform.Forward;
                color = c;
            }
            else if (points < MaxPointLights)
            {
                pos[points] = l.Transform.Position;
                pcol[points] = c;
                range[points] = l.Range;
                points++;
            }
        }
        var amb = RenderSettings.AmbientLight;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        Raylib.SetShaderValue(_shader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locPointCount, &points, ShaderUniformDataType.Int);
        // The whole arrays are sent whatever the count, and the shader stops reading at
        // pointCount.
        Raylib.SetShaderValueV(_shader, _locPointPos, pos, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(_shader, _locPointColor, pcol, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(_shader, _locPointRange, range, ShaderUniformDataType.Float, MaxPointLights);
    }

    /// <summary>
    /// Culls, groups and draws the mesh renderers. Visible instances are first collected per mesh
    /// and material, then each group goes out as one instanced draw, solid groups before
    /// see-through ones.
    /// </summary>
    private void DrawMeshes(RenderRegistry registry, Frustum frustum)
    {
        foreach (var list in _batches.Values) list.Clear();
        _batchOrder.Clear();
        int meshes = 0;
        foreach (var r in registry.Renderers)
        {
            if (r is not MeshRenderer mr) continue;
            var mesh = mr.DrawMesh;
            if (mesh is null) continue;
            var world = mr.WorldMatrix;
            var (center, radius) = Frustum.BoundingSphere(mesh, world);
            // A sphere around the mesh is tested, not its exact shape, so an object just outside
            // the view may still be drawn.
            if (!frustum.Intersects(center, radius)) continue;
            var material = mr.DrawMaterial;
            // Raylib's matrix struct is laid out the other way round from System.Numerics: the
            // translation moves from the fourth row to the fourth column.
            var matrix = Matrix4x4.Transpose(world);
            meshes++;
            if (!Batching)
            {
                // Draws at once in registry order; no group is filled, so the two passes below
                // find nothing to do.
                DrawInstances(mesh, material, new ReadOnlySpan<Matrix4x4>(&matrix, 1));
                continue;
            }
            var key = (mesh, material);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new List<Matrix4x4>();
            // An empty list means this is the group's first instance this frame, so its key is
            // recorded once. Renderers using A, B, A give the order A, B, with two matrices in A.
            if (batch.Count == 0) _batchOrder.Add(key);
            batch.Add(matrix);
        }
        // See-through groups after the solid ones, so what lies behind them is already drawn.
        for (int pass = 0; pass < 2; pass++)
            foreach (var key in _batchOrder)
            {
                // Pass 0 takes materials with alpha 1 or more, pass 1 those below 1. Groups within
                // a pass are not sorted by distance.
                if ((key.Item2.Color.A < 1f) != (pass == 1)) continue;
                var batch = _batches[key];
                // Grows at least twofold so that slowly rising counts do not reallocate each time:
                // from 256 slots, 300 instances give 512 and 600 give 600.
                if (_scratch.Length < batch.Count) _scratch = new Matrix4x4[Math.Max(batch.Count, _scratch.Length * 2)];
                batch.CopyTo(_scratch);
                DrawInstances(key.Item1, key.Item2, _scratch.AsSpan(0, batch.Count));
            }
        // Forget groups of materials no longer drawn so the table does not keep them alive.
        if (_batches.Count > _batchOrder.Count * 2 + 64)
            foreach (var k in _batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _batches.Remove(k);
        LastMeshCount = meshes;
    }

    /// <summary>
    /// Draws one mesh with one material at every given transform. The transforms must already be in
    /// Raylib's layout, as DrawMeshes prepares them.
    /// </summary>
    private void DrawInstances(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> transforms)
    {
        var gpuMesh = _gpu.MeshOf(mesh);
        var c = material.Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        Raylib.SetShaderValue(_shader, _locBaseColor, &color, ShaderUniformDataType.Vec4);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } t ? _gpu.TextureOf(t) : _white;
        // The material colour travels in baseColor. The shader also multiplies by this map colour,
        // so it stays white or the tint would apply twice.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        fixed (Matrix4x4* p = transforms) Raylib.DrawMeshInstanced(gpuMesh, _material, p, transforms.Length);
        LastDrawCalls++;
    }

    /// <summary>
    /// Draws the systems in two passes, with depth writes off so that particles are hidden by
    /// meshes but do not cut holes in one another.
    /// </summary>
    private void DrawParticles(Camera camera, RenderRegistry registry)
    {
        if (registry.ParticleSystems.Count == 0) return;
        // State changes affect vertices still waiting in the batch, so it is flushed before
        // culling and depth writes are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Covering particles first, glowing ones after: a glow is added onto whatever is already there.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var ps in registry.ParticleSystems)
            {
                var pr = ps.SceneObject.GetComponent<ParticleRenderer>();
                if (pr is not null && !pr.IsActiveAndEnabled) continue;
                // A system without a ParticleRenderer still draws, in the first pass, as untinted
                // billboards.
                if ((pr?.Additive ?? false) != additive || ps.ParticleCount == 0) continue;
                DrawParticleSystem(ps, pr, right, up);
            }
            // Sends this pass's vertices while its blend mode is active and, on the last pass,
            // before depth writes return.
            Rlgl.DrawRenderBatchActive();
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticleSystem(ParticleSystem ps, ParticleRenderer? pr, Vector3 right, Vector3 up)
    {
        var tint = pr?.SharedMaterial?.Color ?? Color.White;
        var mode = pr?.RenderMode ?? ParticleRenderMode.Billboard;
        var trail = pr?.TrailMaterial;
        if (mode == ParticleRenderMode.Billboard)
        {
            Rlgl.SetTexture(_dot.Id);
            foreach (ref readonly var p in ps.Particles)
            {
                var (r, g, b, a) = (ps.ColorOf(p) * tint).ToBytes();
                // Corners lie half a size from the centre along the camera's right and up axes, so
                // the quad faces the camera. Size 2 gives offsets of 1 and a quad 2 units wide.
                var h = ps.SizeOf(p) * 0.5f;
                var x = right * h;
                var y = up * h;
                var c = p.Position;
                // Makes room for four vertices before the quad starts, so a full buffer is flushed
                // between quads and not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(r, g, b, a);
                Quad(c - x - y, 0f, 1f);
                Quad(c - x + y, 0f, 0f);
                Quad(c + x + y, 1f, 0f);
                Quad(c + x - y, 1f, 1f);
                Rlgl.End();
            }
            // Unbinds the dot so shapes drawn later do not sample it.
            Rlgl.SetTexture(0);
        }
        else
        {
            // Any mode other than Billboard becomes a cube with edges as long as the particle's
            // size.
            foreach (ref readonly var p in ps.Particles)
                Raylib.DrawCubeV(p.Position, new Vector3(ps.SizeOf(p)), ToRl(ps.ColorOf(p) * tint));
        }
        if (trail is not null && pr is not null)
        {
            // The trail is a line back along the velocity: speed 3 with TrailTime 0.5 gives 1.5
            // units. It takes the trail material's colour, its alpha multiplied by the particle's,
            // so both fade together.
            var tc = trail.Color;
            foreach (ref readonly var p in ps.Particles)
                Raylib.DrawLine3D(p.Position, p.Position - p.Velocity * pr.TrailTime, ToRl(tc.WithAlpha(tc.A * ps.ColorOf(p).A)));
        }

        static void Quad(Vector3 v, float u, float w)
        {
            Rlgl.TexCoord2f(u, w);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    /// <summary>A white dot whose alpha falls off smoothly to its rim: the shape of every billboard particle.</summary>
    private static Texture2D MakeDot(int size = 32)
    {
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the dot's centre to the pixel's centre, as a fraction of the
                // radius; the half-pixel offset keeps the dot symmetric.
                float d = MathF.Sqrt(MathF.Pow(x + 0.5f - half, 2) + MathF.Pow(y + 0.5f - half, 2)) / half;
                float t = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep scaled by 1.6 and capped at 1, which makes the inner two fifths or so
                // of the radius solid. At d = 0.75, t is 0.25, smoothstep 0.156 and alpha 0.25,
                // stored as 63.
                float alpha = MathF.Min(1f, t * t * (3f - 2f * t) * 1.6f); // a solid middle with a soft rim
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 255f)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_dot);
        // The material's shader is ours; its default texture belongs to Raylib.
        Raylib.UnloadShader(_shader);
        // Frees the map array alone. UnloadMaterial would also unload the shader a second time,
        // and the albedo texture left by the last draw, which is released above.
        Raylib.MemFree(_material.Maps);
    }
}
