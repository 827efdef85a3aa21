using System.Numerics;

namespace Veyra;

/// <summary>
/// Moves the sandbox: cubes fall with gravity, land on the ground, rest and fall again from the top;
/// one object bobs and pulses, one loops a closed path; the fill bar runs from empty to full.
/// </summary>
public sealed class SandboxController : Behaviour
{
    private const float CubeSize = 0.3f;
    private const float Gravity = 9.81f;
    private const float Area = 12f;

    private Transform[] _cubes = Array.Empty<Transform>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _rest = Array.Empty<float>();
    private Transform? _bobber;
    private Transform? _follower;
    private ParticleSystem? _fountain;
    private Random _random = new(12345);
    private float _time;

    public SandboxUI? UI { get; private set; }

    public int CubeCount => _cubes.Length;

    /// <summary>Speed of the sandbox's own motion (the slider drives it).</summary>
    public float Speed { get; set; } = 1f;

    public int Bursts { get; private set; }

    internal void Init(int cubeCount, Transform bobber, Transform follower, ParticleSystem fountain, SandboxUI ui)
    {
        _bobber = bobber;
        _follower = follower;
        _fountain = fountain;
        UI = ui;
        var colors = new[]
        {
            new Color(0.9f, 0.25f, 0.2f), new Color(0.95f, 0.75f, 0.2f), new Color(0.3f, 0.8f, 0.35f),
            new Color(0.25f, 0.55f, 0.95f), new Color(0.7f, 0.35f, 0.9f), new Color(0.95f, 0.95f, 0.95f),
        };
        var materials = colors.Select((c, i) => new Material("Voxel " + i, c)).ToArray();
        var mesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        _cubes = new Transform[cubeCount];
        _velocity = new Vector3[cubeCount];
        _rest = new float[cubeCount];
        for (int i = 0; i < cubeCount; i++)
        {
            var obj = new SceneObject("Voxel");
            obj.Transform.SetParent(Transform, false);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            obj.Transform.LocalScale = new Vector3(CubeSize);
            _cubes[i] = obj.Transform;
            Respawn(i, initial: true);
        }
        UpdateStatus();
    }

    public void Burst()
    {
        Bursts++;
        _fountain?.Emit(60);
        UpdateStatus();
    }

    private void Respawn(int i, bool initial)
    {
        float x = ((float)_random.NextDouble() * 2f - 1f) * Area;
        float z = ((float)_random.NextDouble() * 2f - 1f) * Area * 0.5f + 4f;
        float y = initial ? CubeSize * 0.5f + (float)_random.NextDouble() * 14f : 12f + (float)_random.NextDouble() * 6f;
        _cubes[i].LocalPosition = new Vector3(x, y, z);
        _cubes[i].LocalRotation = MathUtil.Euler((float)_random.NextDouble() * 360f, (float)_random.NextDouble() * 360f, 0f);
        _velocity[i] = Vector3.Zero;
        _rest[i] = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime * Speed;
        _time += dt;
        for (int i = 0; i < _cubes.Length; i++)
        {
            var t = _cubes[i];
            if (_rest[i] > 0f)
            {
                _rest[i] -= dt;
                if (_rest[i] <= 0f) Respawn(i, initial: false);
                continue;
            }
            _velocity[i].Y -= Gravity * dt;
            var p = t.LocalPosition + _velocity[i] * dt;
            if (p.Y <= CubeSize * 0.5f)
            {
                p.Y = CubeSize * 0.5f;
                _rest[i] = 1f + (float)_random.NextDouble() * 2f;
                t.LocalRotation = Quaternion.Identity;
            }
            t.LocalPosition = p;
        }
        if (_bobber is not null)
        {
            _bobber.Position = new Vector3(-5f, 2f + MathF.Sin(_time * 2f) * 1f, 2f);
            _bobber.LocalScale = new Vector3(1.5f + 0.2f * MathF.Sin(_time * 3f));
        }
        if (_follower is not null)
        {
            float a = _time * 0.8f;
            _follower.Position = new Vector3(MathF.Cos(a) * 6f, 1f, 4f + MathF.Sin(a) * 4f);
            _follower.Forward = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
        }
        if (UI is { } ui)
        {
            ui.FillBar.FillAmount = (_time * 0.25f) % 1f;
            if (Time.FrameCount % 15 == 0) UpdateStatus();
        }
    }

    private void UpdateStatus()
    {
        if (UI is null) return;
        float fps = Time.UnscaledDeltaTime > 0f ? 1f / Time.UnscaledDeltaTime : 0f;
        UI.Status.Value = $"{_cubes.Length} cubes   {fps:0} fps   bursts {Bursts}";
    }
}
