using Veyra;

/// <summary>
/// Starts a beam shot from the right hand on the B key or the right mouse button. One beam at a time:
/// a new one can start once the previous one is gone.
/// </summary>
public class BeamLauncher : Behaviour
{
    public SceneObject? beamTemplate;
    public Transform? hand;

    public BulletRedHolllow? Current { get; private set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.B) || Input.GetMouseButtonDown(1)) Launch();
    }

    public BulletRedHolllow? Launch()
    {
        if (beamTemplate is null) return null;
        if (IsAlive(Current) && Current.SceneObject.ActiveSelf) return null;
        if (Current is not null) Destroy(Current.SceneObject);
        var parent = hand ?? Transform;
        var copy = Instantiate(beamTemplate, parent.Position, parent.Rotation, parent);
        Current = copy.GetComponent<BulletRedHolllow>();
        return Current;
    }
}
