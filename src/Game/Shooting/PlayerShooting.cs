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

    protected override void Update()
    {
        if (DeveloperKeys.GetKeyDown(Key.Alpha1)) isRightHand = !isRightHand;
        if (DeveloperKeys.GetKeyDown(Key.X)) Shoot();
    }

    public void Shoot()
    {
        if (bulletTemplate is null) return;
        var copy = Instantiate(bulletTemplate);
        var bullet = copy.GetComponent<Bullet>();
        bullet?.Initialize(isRightHand);
        var point = isRightHand ? rightHandShootingPoint : leftHandShootingPoint;
        if (point is not null)
        {
            copy.Transform.Position = point.Position;
            copy.Transform.Rotation = point.Rotation;
        }
        (isRightHand ? rightHandAnim : leftHandAnim)?.SetTrigger("Shoot");
        isRightHand = !isRightHand;
    }
}
