using System.Collections;
using System.Numerics;
using Veyra;

/// <summary>
/// How a voxel model shows what happens to it: a short bright flash and a stagger when it is first hit, so a first
/// shot never reads as a miss, and a fade when its cubes are about to be removed, so debris does not vanish all at
/// once. The cubes draw with colour instances of their own only while one of these runs; otherwise they share the
/// level's materials again (and draw in the same instanced batches as before).
/// </summary>
public sealed class VoxelLook : Behaviour
{
    public const float FlashSeconds = 0.18f;

    /// <summary>How far toward <see cref="FlashColor"/> the cubes go at the flash's start.</summary>
    public const float FlashStrength = 0.8f;

    public static readonly Color FlashColor = new(1f, 0.97f, 0.9f);

    public const float StaggerSeconds = 0.3f;

    /// <summary>How far the model tips back, in degrees, at the stagger's height.</summary>
    public const float StaggerDegrees = 12f;

    private readonly List<(MeshRenderer Renderer, Material Shared)> _cubes = new();
    private readonly Dictionary<Material, Material> _tinted = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _roots = new();
    private float _flashStart = float.NegativeInfinity;
    private float _fadeStart = float.PositiveInfinity, _fadeSeconds = 1f;
    private bool _tinting;
    private Routine? _stagger;

    /// <summary>0..1, how much of the flash shows now.</summary>
    public float FlashAmount { get; private set; }

    /// <summary>1..0, how opaque the cubes are now.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>The look of the voxel model under <paramref name="roots"/>, kept on <paramref name="owner"/>'s object.</summary>
    public static VoxelLook Of(Behaviour owner, IEnumerable<SceneObject> roots)
    {
        var look = owner.GetComponent<VoxelLook>() ?? owner.SceneObject.AddComponent<VoxelLook>();
        foreach (var root in roots)
            if (IsAlive(root) && !look._roots.Contains(root)) look._roots.Add(root);
        return look;
    }

    /// <summary>A short flash toward a warm white, and the model tipping back and returning.</summary>
    public void Hit()
    {
        _flashStart = Time.TimeSinceStart;
        Apply();
        StopRoutine(_stagger);
        _stagger = StartRoutine(Stagger());
    }

    /// <summary>Fades the cubes out over <paramref name="seconds"/>, starting <paramref name="delay"/> seconds from now.</summary>
    public void FadeOut(float delay, float seconds)
    {
        _fadeStart = Time.TimeSinceStart + Math.Max(0f, delay);
        _fadeSeconds = Math.Max(seconds, 1e-3f);
        // A model that falls apart stops tipping where it is.
        StopRoutine(_stagger);
    }

    /// <summary>The flash's share at <paramref name="elapsed"/> seconds after the hit: full at once, easing out.</summary>
    public static float FlashAt(float elapsed)
    {
        if (elapsed < 0f || elapsed >= FlashSeconds) return 0f;
        float u = 1f - elapsed / FlashSeconds;
        return u * u;
    }

    /// <summary>The cubes' opacity <paramref name="elapsed"/> seconds into a fade of <paramref name="seconds"/>.</summary>
    public static float AlphaAt(float elapsed, float seconds)
    {
        if (elapsed <= 0f) return 1f;
        float u = Math.Clamp(elapsed / seconds, 0f, 1f);
        return 1f - u * u * (3f - 2f * u);
    }

    /// <summary>How far back the model leans <paramref name="elapsed"/> seconds into the stagger, in degrees.</summary>
    public static float StaggerAt(float elapsed)
    {
        if (elapsed <= 0f || elapsed >= StaggerSeconds) return 0f;
        float u = elapsed / StaggerSeconds;
        // A quick kick back, a slower return.
        return StaggerDegrees * MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
    }

    protected override void Update() => Apply();

    private IEnumerator Stagger()
    {
        var rest = _roots.Select(r => (r.Transform, r.Transform.LocalRotation)).ToList();
        for (float t = 0f; t < StaggerSeconds; t += Time.DeltaTime)
        {
            var tilt = MathUtil.Euler(-StaggerAt(t), 0f, 0f);
            foreach (var (transform, rotation) in rest) transform.LocalRotation = rotation * tilt;
            yield return null;
        }
        foreach (var (transform, rotation) in rest) transform.LocalRotation = rotation;
    }

    private void Apply()
    {
        float now = Time.TimeSinceStart;
        FlashAmount = FlashAt(now - _flashStart);
        Alpha = AlphaAt(now - _fadeStart, _fadeSeconds);
        bool tint = FlashAmount > 0f || Alpha < 1f;
        if (!tint)
        {
            if (_tinting) Restore();
            return;
        }
        if (!_tinting) Take();
        foreach (var (shared, own) in _tinted)
        {
            var c = Color.Lerp(shared.Color, FlashColor, FlashAmount * FlashStrength);
            own.Color = c.WithAlpha(shared.Color.A * Alpha);
        }
    }

    private void Take()
    {
        _tinting = true;
        _cubes.Clear();
        foreach (var root in _roots)
        {
            if (!IsAlive(root)) continue;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.SharedMaterial is not { } shared) continue;
                _cubes.Add((r, shared));
                if (!_tinted.TryGetValue(shared, out var own)) _tinted[shared] = own = new Material(shared) { Name = shared.Name + " (Hit)" };
                r.SharedMaterial = own;
            }
        }
    }

    private void Restore()
    {
        _tinting = false;
        foreach (var (r, shared) in _cubes)
            if (IsAlive(r)) r.SharedMaterial = shared;
        _cubes.Clear();
    }
}
