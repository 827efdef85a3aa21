using System.Collections;
using Veyra;

/// <summary>An explosive barrel: its break also blows up the stickmen and boxes listed with it.</summary>
public class Barrel : Behaviour, IInteractable
{
    public const float RemoveDelay = 1.5f;

    public SceneObject? normal;
    public SceneObject? voxel;
    public bool isSecond;
    public List<PhysicsBody> voxelRigidbodies = new();
    public List<Stickman> _stickmans = new();
    public List<Box> Boxes = new();

    private bool _swapped;

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return new WaitSeconds(0.2f);
        Box.CollectBodies(voxel, voxelRigidbodies);
        if (!_swapped) voxel?.SetActive(false);
    }

    public void Interact()
    {
        if (!isSecond)
        {
            FirstTakeHit();
            isSecond = true;
        }
        else
        {
            SecondTakeHit();
        }
    }

    public void FirstTakeHit()
    {
        _swapped = true;
        normal?.SetActive(false);
        voxel?.SetActive(true);
    }

    public void SecondTakeHit() => StartRoutine(Break());

    private IEnumerator Break()
    {
        var volume = GetComponent<BoxVolume>();
        if (volume is not null) volume.Enabled = false;
        Stickman.Release(voxelRigidbodies);
        foreach (var stickman in _stickmans)
            if (IsAlive(stickman) && stickman.SceneObject.ActiveInHierarchy) stickman.Expolode();
        foreach (var box in Boxes)
            if (IsAlive(box) && box.SceneObject.ActiveInHierarchy) box.Explode();
        yield return new WaitSeconds(RemoveDelay);
        SceneObject.SetActive(false);
    }
}
