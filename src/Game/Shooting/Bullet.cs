using System.Collections;
using System.Numerics;
using Veyra;

/// <summary>
/// A projectile: flies to the point the camera looked at when it was fired (or straight on when it looked
/// at nothing) and hits the first hittable volume its trigger touches.
/// </summary>
public class Bullet : Behaviour
{
    public const float Lifetime = 3f;
    public const float AimDistance = 100f;

    /// <summary>
    /// The projectile is not drawn nearer the camera than this: spawned at the muzzle, a hand's width from the eye,
    /// it would cover a fifth of the screen for a frame. The muzzle flash shows the shot there instead.
    /// </summary>
    public const float HiddenWithin = 1.5f;

    public SceneObject? blue;
    public SceneObject? orange;
    public float speed = 10f;
    public LayerMask InteractableLayer = LayerMask.Everything;
    public Vector3 hitPoint;
    public SceneObject? expoParticle;
    public SceneObject? expoLeftParticle;
    public bool _isRightHand;
    public bool isHitInteractable;

    private Routine? _lifetime;

    public void Initialize(bool isRightHand)
    {
        _isRightHand = isRightHand;
        blue?.SetActive(isRightHand);
        orange?.SetActive(!isRightHand);
        Draw(false);
        if (Camera.Main is { } camera
            && Physics.Raycast(camera.Transform.Position, camera.Transform.Forward, AimDistance, InteractableLayer, out var hit))
        {
            hitPoint = hit.Point;
            isHitInteractable = true;
        }
        _lifetime = StartRoutine(ExpireAfter(Lifetime));
    }

    protected override void Update()
    {
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = isHitInteractable ? position + (hitPoint - position) * t : position + Transform.Forward * t;
        if (Camera.Main is { } camera) Draw(Vector3.Distance(camera.Transform.Position, Transform.Position) >= HiddenWithin);
    }

    /// <summary>True while the projectile's visual is drawn.</summary>
    public bool IsDrawn => (_isRightHand ? blue : orange)?.GetComponent<MeshRenderer>() is { Enabled: true };

    private void Draw(bool drawn)
    {
        foreach (var visual in new[] { blue, orange })
            if (visual?.GetComponent<MeshRenderer>() is { } r && r.Enabled != drawn) r.Enabled = drawn;
    }

    protected override void OnTriggerEnter(Volume other)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var target = other.GetComponent<IInteractable>();
        if (target is null) return;
        target.Interact();
        StopRoutine(_lifetime);
        var effect = _isRightHand ? expoParticle : expoLeftParticle;
        if (effect is not null) GameEffects.Spawn(effect, Transform.Position);
        Retire();
    }

    private IEnumerator ExpireAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Retire();
    }

    // Spent projectiles are not reused; dropping them keeps a long session from piling up objects.
    private void Retire()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
