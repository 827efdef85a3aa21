/*
 * Drives the demo's moving objects once Init has handed over the transforms, fountain and UI.
 * Per-cube state sits in parallel arrays sharing one index, which Init fills and Respawn resets.
 * Update then advances each cube, moves the follower and refreshes the status text at intervals,
 * while the bobber and fill bar run on tweens started in Init. Before Init the arrays are empty
 * and the references null, which Update and Burst tolerate.
 */
using System.Numerics;
using Veyra.Paths;
using Veyra.Tweening;

namespace Veyra;

/// <summary>
/// Moves the sandbox: cubes fall onto the ground (as rigid bodies, or by code motion when physics is off to
/// measure drawing alone), rest and fall again from the top; one object is tweened up and down (yoyo, forever)
/// and pulses; one follows a closed path by travelled distance; the fill bar is tweened from empty to full.
/// </summary>
public sealed class SandboxController : Behaviour
{
    private const float CubeSize = 0.3f;
    private const float Gravity = 9.81f;
    private const float Area = 12f;

    private Transform[] _cubes = Array.Empty<Transform>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    /// <summary>
    /// Seconds left until a cube respawns. Under physics it counts from the moment of spawning; in
    /// code motion it is 0 while falling and positive only on the ground.
    /// </summary>
    private float[] _rest = Array.Empty<float>();
    private PhysicsBody?[] _bodies = Array.Empty<PhysicsBody?>();
    private bool _physics;
    private Transform? _follower;
    private TravelPath? _path;
    private float _travelled;
    private ParticleSystem? _fountain;
    private Random _random = new(12345);

    public SandboxUI? UI { get; private set; }

    public int CubeCount => _cubes.Length;

    public int Bursts { get; private set; }

    internal void Init(int cubeCount, bool physics, Transform bobber, Transform follower, ParticleSystem fountain, SandboxUI ui)
    {
        _follower = follower;
        _fountain = fountain;
        _physics = physics;
        // RefillBar and UpdateStatus return at once while UI is null, so it is set before either
        // is called.
        UI = ui;
        _path = new TravelPath(new[]
        {
            new Vector3(-6f, 1f, 1f), new Vector3(-2f, 1f, 8f), new Vector3(4f, 1f, 9f), new Vector3(7f, 1f, 3f), new Vector3(1f, 1f, -1f),
        }, closed: true, PathMode.CatmullRom);
        bobber.TweenMoveY(4f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        bobber.TweenScale(1.8f, 0.75f).SetLoops(-1, LoopType.Yoyo);
        RefillBar();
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
        _bodies = new PhysicsBody?[cubeCount];
        for (int i = 0; i < cubeCount; i++)
        {
            var obj = new SceneObject("Voxel");
            obj.Transform.SetParent(Transform, false);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            // Six materials shared in turn (cube 7 gets material 1) let the renderers be drawn in
            // instanced batches; reading Material here would give each cube its own copy and break
            // that.
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            obj.Transform.LocalScale = new Vector3(CubeSize);
            _cubes[i] = obj.Transform;
            if (physics)
            {
                obj.AddComponent<BoxVolume>();
                var body = obj.AddComponent<PhysicsBody>();
                body.Mass = 0.05f;
                _bodies[i] = body;
            }
            // Comes after the body is stored: Respawn sets the physics countdown only when
            // _bodies[i] is filled, and a countdown left at 0 would respawn the cube on the next
            // Update.
            Respawn(i, initial: true);
        }
        UpdateStatus();
    }

    /// <summary>
    /// Restarts itself through OnComplete, so each refill begins from empty as the last one ends.
    /// </summary>
    private void RefillBar()
    {
        if (UI is null) return;
        UI.FillBar.FillAmount = 0f;
        UI.FillBar.TweenFillAmount(1f, 4f).SetEase(Ease.Linear).OnComplete(RefillBar);
    }

    public void Burst()
    {
        Bursts++;
        _fountain?.Emit(60);
        UpdateStatus();
    }

    private void Respawn(int i, bool initial)
    {
        // Spreads x over -12 to 12 and z over -2 to 10. The first spawn scatters cubes from ground
        // level up to about 14, so they do not all land at once; later ones start between 12 and
        // 18.
        float x = ((float)_random.NextDouble() * 2f - 1f) * Area;
        float z = ((float)_random.NextDouble() * 2f - 1f) * Area * 0.5f + 4f;
        float y = initial ? CubeSize * 0.5f + (float)_random.NextDouble() * 14f : 12f + (float)_random.NextDouble() * 6f;
        _cubes[i].LocalPosition = new Vector3(x, y, z);
        _cubes[i].LocalRotation = MathUtil.Euler((float)_random.NextDouble() * 360f, (float)_random.NextDouble() * 360f, 0f);
        _velocity[i] = Vector3.Zero;
        _rest[i] = 0f;
        if (_bodies[i] is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // A rigid body lives a few seconds on the ground before it rains again.
            _rest[i] = (initial ? 3f : 5f) + (float)_random.NextDouble() * 4f;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _cubes.Length; i++)
        {
            var t = _cubes[i];
            // Rigid bodies fall by themselves and only count down to their respawn; code-driven cubes count while resting.
            if (_physics || _rest[i] > 0f)
            {
                _rest[i] -= dt;
                if (_rest[i] <= 0f) Respawn(i, initial: false);
                continue;
            }
            _velocity[i].Y -= Gravity * dt;
            var p = t.LocalPosition + _velocity[i] * dt;
            // A local y of 0.15 puts an unrotated cube's underside at 0, which is why the rotation
            // is reset on landing. The falling speed stays stored until Respawn clears it.
            if (p.Y <= CubeSize * 0.5f)
            {
                p.Y = CubeSize * 0.5f;
                _rest[i] = 1f + (float)_random.NextDouble() * 2f;
                t.LocalRotation = Quaternion.Identity;
            }
            t.LocalPosition = p;
        }
        if (_follower is not null && _path is not null)
        {
            _travelled += 4f * dt;
            _follower.Position = _path.GetPointAtDistance(_travelled);
            var dir = _path.GetDirectionAtDistance(_travelled);
            if (dir.LengthSquared() > 1e-6f) _follower.Forward = dir;
        }
        if (Time.FrameCount % 15 == 0) UpdateStatus();
    }

    private void UpdateStatus()
    {
        if (UI is null) return;
        // Uses unscaled time so that changing Time.TimeScale does not alter the reading; a 0.02 s
        // frame shows 50 fps, and a zero delta shows 0.
        float fps = Time.UnscaledDeltaTime > 0f ? 1f / Time.UnscaledDeltaTime : 0f;
        UI.Status.Value = $"{_cubes.Length} cubes   {fps:0} fps   bursts {Bursts}";
    }
}
