/*
 * Each shot copies the bullet template, has the copy take its aim from the camera, then places it
 * at the firing hand's muzzle with animation, flash and sound. TapShooter calls Shoot on touches,
 * Update on a developer key. The shared isRightHand picks the hand for all of these.
 */
using Veyra;
using Veyra.Animation;

/// <summary>Fires projectiles from alternating hands, right first.</summary>
public class PlayerShooting : Behaviour
{
    public Transform? rightHandShootingPoint;
    public Transform? leftHandShootingPoint;
    public SceneObject? bulletTemplate;
    public BulletRedHolllow? _bulletRedHolllow;
    public bool isRightHand = true;
    public Animator? leftHandAnim;
    public Animator? rightHandAnim;

    /// <summary>Short flashes shown at the muzzle of each hand as it fires.</summary>
    public SceneObject? rightMuzzleFlash;
    public SceneObject? leftMuzzleFlash;

    public const float MuzzleFlashLifetime = 0.3f;

    protected override void Update()
    {
        if (DeveloperKeys.GetKeyDown(Key.Alpha1)) isRightHand = !isRightHand;
        if (DeveloperKeys.GetKeyDown(Key.X)) Shoot();
    }

    /// <summary>
    /// Without a template nothing fires and the hand does not change.
    /// </summary>
    public void Shoot()
    {
        if (bulletTemplate is null) return;
        var copy = Instantiate(bulletTemplate);
        var bullet = copy.GetComponent<Bullet>();
        bullet?.Initialize(isRightHand);
        var point = isRightHand ? rightHandShootingPoint : leftHandShootingPoint;
        if (point is not null)
        {
            // The aim ray starts at the camera, so placing the copy after Initialize does not
            // alter it; on a miss, the rotation set here gives the flight direction.
            copy.Transform.Position = point.Position;
            copy.Transform.Rotation = point.Rotation;
        }
        (isRightHand ? rightHandAnim : leftHandAnim)?.SetTrigger("Shoot");
        if ((isRightHand ? rightMuzzleFlash : leftMuzzleFlash) is { } flash && point is not null)
        {
            var lit = Instantiate(flash, point);
            FlashBurst.FireAll(lit);
            Destroy(lit, MuzzleFlashLifetime);
        }
        GameAudio.Play(isRightHand ? GameSounds.ShotRight : GameSounds.ShotLeft, 0.55f);
        // Flipped last, because the choices above read it.
        isRightHand = !isRightHand;
    }
}
