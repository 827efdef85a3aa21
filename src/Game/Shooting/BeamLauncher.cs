using Veyra;

/// <summary>
/// Starts a beam shot from the right hand on the B key or the right mouse button. A beam is ready again once the
/// last one has charged, launched and the bar has refilled (1 s after the launch); until then a press is refused.
/// A beam in flight when the next one starts flies on.
/// </summary>
public class BeamLauncher : Behaviour
{
    /// <summary>The charge before a launch: one frame, then 1 s charging and 0.5 s charged.</summary>
    public const float ChargeSeconds = 1.5f;

    /// <summary>How long the bar takes to refill after a launch (the bar's own refill).</summary>
    public const float RefillSeconds = 1f;

    public SceneObject? beamTemplate;
    public Transform? hand;

    private readonly List<BulletRedHolllow> _beams = new();
    private float _launchedAt = float.NegativeInfinity;
    private bool _seenLaunch;

    public BulletRedHolllow? Current { get; private set; }

    /// <summary>True while the newest beam is still charging in the hand.</summary>
    public bool IsCharging => IsAlive(Current) && Current.SceneObject.ActiveSelf && !Current.isMoving;

    /// <summary>
    /// How ready the next beam is, 0..1: 0 while one charges, then rising with the bar's refill to 1, when a press
    /// starts a new beam. The bar shows this value.
    /// </summary>
    public float Readiness
    {
        get
        {
            if (IsCharging) return 0f;
            float launchedAt = !_seenLaunch && IsAlive(Current) && Current.isMoving ? Current.LaunchedAt : _launchedAt;
            return Math.Clamp((Time.TimeSinceStart - launchedAt) / RefillSeconds, 0f, 1f);
        }
    }

    public bool IsReady => Readiness >= 1f;

    protected override void Update()
    {
        if (!_seenLaunch && IsAlive(Current) && Current.isMoving)
        {
            _seenLaunch = true;
            _launchedAt = Current.LaunchedAt;
        }
        else if (!_seenLaunch && (!IsAlive(Current) || !Current.SceneObject.ActiveSelf))
        {
            // Gone before it launched: nothing to wait for.
            _seenLaunch = true;
            _launchedAt = float.NegativeInfinity;
        }
        if (Input.GetKeyDown(Key.B) || Input.GetMouseButtonDown(1)) Launch();
    }

    public BulletRedHolllow? Launch()
    {
        if (beamTemplate is null || !IsReady) return null;
        // Beams that are done are dropped; one still flying keeps going.
        for (int i = _beams.Count - 1; i >= 0; i--)
        {
            if (IsAlive(_beams[i]) && _beams[i].SceneObject.ActiveSelf) continue;
            if (IsAlive(_beams[i])) Destroy(_beams[i].SceneObject);
            _beams.RemoveAt(i);
        }
        var parent = hand ?? Transform;
        var copy = Instantiate(beamTemplate, parent.Position, parent.Rotation, parent);
        Current = copy.GetComponent<BulletRedHolllow>();
        if (Current is not null) _beams.Add(Current);
        _seenLaunch = false;
        _launchedAt = float.PositiveInfinity;
        UIManager.Instance?.Drain(ChargeSeconds);
        return Current;
    }
}
