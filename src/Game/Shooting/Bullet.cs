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
