using System.Collections;
using System.Numerics;
using Veyra;

/// <summary>
/// Root of a stickman enemy. It owns two bodies: the normal one shown until the first hit and a voxel
/// one whose cubes fall apart on the break.
/// </summary>
public class Stickman : Behaviour
{
    public List<SceneObject> voxelBodies = new();
    public List<SceneObject> normalBodies = new();
    public List<Transform> Voxels = new();

    public StickmanMovement? StickmanMovement { get; private set; }
    public StickmanInteraction? StickmanInteraction { get; private set; }

    protected override void Awake()
    {
        StickmanMovement = GetComponent<StickmanMovement>()?.Initialize(this);
        StickmanInteraction = GetComponentInChildren<StickmanInteraction>(includeInactive: true);
        if (StickmanInteraction is not null) StickmanInteraction._stickman = this;
        foreach (var root in voxelBodies)
        {
            foreach (var t in root.Transform.SelfAndDescendants()) Voxels.Add(t);
            Voxels.Remove(root.Transform);
        }
        foreach (var root in voxelBodies) root.SetActive(false);
    }

    /// <summary>The hit position is accepted for callers; the swap does not depend on it.</summary>
    public void OnFirstTakeHit(Vector3 pos)
    {
        foreach (var part in normalBodies) part.SetActive(false);
        foreach (var root in voxelBodies) root.SetActive(true);
        StickmanMovement?.StopMovement();
        StartRoutine(SettleBody());
    }

    private IEnumerator SettleBody()
    {
        yield return new WaitSeconds(0.2f);
    }

    public void OnSecondTakeHit() => StartRoutine(Break());

    public void Expolode()
    {
        OnFirstTakeHit(Transform.Position);
        OnSecondTakeHit();
    }

    private IEnumerator Break()
    {
        yield return new WaitSeconds(3f);
        SceneObject.SetActive(false);
    }
}
