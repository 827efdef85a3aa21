using System.Collections;
using Veyra;

/// <summary>A crate: the first hit swaps in its voxel model, the next one lets the cubes fall.</summary>
public class Box : Behaviour, IInteractable
{
    public const float RemoveDelay = 1.5f;

    public SceneObject? normal;
    public SceneObject? voxel;
    public Action<Box>? OnBoxDie;
    public bool isSecond;
    public List<PhysicsBody> voxelRigidbodies = new();

    private bool _swapped;

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return FrameWait.NextFrame();
        CollectBodies(voxel, voxelRigidbodies);
        // A box already hit in its first frame keeps its voxel model on show.
        if (!_swapped) voxel?.SetActive(false);
    }

    /// <summary>Bodies of the voxel model's active objects.</summary>
    public static void CollectBodies(SceneObject? root, List<PhysicsBody> into)
    {
        if (root is null) return;
        into.AddRange(root.GetComponentsInChildren<PhysicsBody>());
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

    /// <summary>Swap and break at once (a barrel's blast).</summary>
    public void Explode()
    {
        FirstTakeHit();
        StartRoutine(Break());
    }

    private IEnumerator Break()
    {
        var volume = GetComponent<BoxVolume>();
        if (volume is not null) volume.Enabled = false;
        Stickman.Release(voxelRigidbodies);
        yield return new WaitSeconds(RemoveDelay);
        SceneObject.SetActive(false);
    }
}
