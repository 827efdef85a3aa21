using System.Collections;
using Veyra;

/// <summary>
/// The charged beam shot. It runs once when it first becomes active: charges for 1.5 s in the hand,
/// then flies to the stickman the camera was looking at (or straight along the view).
/// </summary>
public class BulletRedHolllow : Behaviour
{
    public const float Lifetime = 3f;
    public const float AimDistance = 100f;

    public float speed = 4f;
    public StickmanInteraction? target;
    public bool isMoving;
    public RedHollowControl? redHollowControl;
    public Transform? camTransform;
    public LayerMask InteractableLayer = LayerMask.Everything;

    private Routine? _lifetime;

    /// <summary>Game time of the launch (the burst), or NaN while charging.</summary>
    public float LaunchedAt { get; private set; } = float.NaN;

    protected override void Start()
    {
        camTransform = Camera.Main?.Transform;
        StartRoutine(Charge());
    }

    private IEnumerator Charge()
    {
        yield return null;
        redHollowControl?.Play_Charging();
        GameAudio.Play(GameSounds.BeamCharge, 0.6f);
        yield return new WaitSeconds(1f);
        redHollowControl?.Finish_Charging();
        yield return new WaitSeconds(0.5f);
        redHollowControl?.Burst_Beam();
        GameAudio.Play(GameSounds.BeamRelease, 0.85f);

        if (camTransform is not null
            && Physics.Raycast(camTransform.Position, camTransform.Forward, AimDistance, InteractableLayer, out var hit))
            target = hit.SceneObject.GetComponent<StickmanInteraction>();

        Transform.SetParent(null, worldPositionStays: true);
        isMoving = true;
        LaunchedAt = Time.TimeSinceStart;
        UIManager.Instance?.FillOut();
        _lifetime = StartRoutine(DeactivateAfter(Lifetime));
    }

    protected override void Update()
    {
        if (!isMoving) return;
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        var position = Transform.Position;
        // A deactivated target still counts; only a destroyed one sends the beam straight on.
        if (IsAlive(target) && target.ShootArea is { } area && IsAlive(area))
        {
            Transform.Position = position + (area.Position - position) * t;
            Transform.LookAt(target.Transform);
        }
        else if (camTransform is not null && IsAlive(camTransform))
        {
            Transform.Position = position + camTransform.Forward * t;
        }
    }

    protected override void OnTriggerEnter(Volume other)
    {
        EngineLog.Info(other.SceneObject.Name);
        var hit = other.GetComponent<IInteractable>();
        if (hit is null) return;
        hit.Interact();
        StopRoutine(_lifetime);
        redHollowControl?.Dead();
        StartRoutine(DeactivateAfter(1f));
    }

    private IEnumerator DeactivateAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
