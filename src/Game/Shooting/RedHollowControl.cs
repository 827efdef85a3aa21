/*
 * Plays the beam's animation states as BulletRedHolllow calls for them: charging, charged 1 s
 * later, burst 0.5 s after that, and dead on a hit. Animator and hue control are both looked up on
 * the first child.
 */
using Veyra;
using Veyra.Animation;

/// <summary>Drives the beam's look: its animation states and the hue of its first child.</summary>
public class RedHollowControl : Behaviour
{
    public const string ChargingState = "Red Hollow - Charging";
    public const string ChargedState = "Red Hollow - Charged";
    public const string BurstState = "Red Hollow - Burst";
    public const string DeadState = "Red Hollow - Dead";

    public float hue;
    public Animator? animator;

    private Transform? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>
    /// Overwrites any animator assigned beforehand, with null if there is no child; state changes
    /// are then skipped.
    /// </summary>
    protected override void Start() => animator = FirstChild?.SceneObject.GetComponent<Animator>();

    protected override void Update()
    {
        // Looked up anew each frame, so a replaced first child also gets the hue.
        if (FirstChild?.SceneObject.GetComponent<HueControl>() is { } control) control.hue = hue;
    }

    public void Play_Charging() => animator?.Play(ChargingState);

    public void Finish_Charging() => animator?.Play(ChargedState);

    public void Burst_Beam()
    {
        animator?.Play(BurstState);
        Camera.Main?.GetComponent<CameraShake>()?.Shake(0.5f, 1f);
    }

    public void Dead() => animator?.Play(DeadState);
}
