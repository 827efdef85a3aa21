using Veyra;

/// <summary>Fires the player's hands on every new touch (a left click on the desktop).</summary>
public class TapShooter : Behaviour
{
    public PlayerShooting? shooting;

    private TouchManager? _subscribed;

    protected override void Start()
    {
        shooting ??= FindFirst<PlayerShooting>();
        _subscribed = TouchManager.Instance;
        if (_subscribed is not null) _subscribed.OnTouch += Fire;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnTouch -= Fire;
    }

    private void Fire()
    {
        if (IsActiveAndEnabled && IsAlive(shooting)) shooting.Shoot();
    }
}
