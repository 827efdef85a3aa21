using System.Collections;
using Veyra;

/// <summary>
/// A target shown as a normal model until its first hit swaps in the voxel model; the next hit starts
/// its break. Boxes and barrels share this; they differ in their set-up wait and what their break sets off.
/// </summary>
public abstract class VoxelTarget : Behaviour, IInteractable
{
    public const float RemoveDelay = 1.5f;

    /// <summary>The last part of <see cref="RemoveDelay"/>, over which the fallen cubes fade out.</summary>
    public const float DebrisFadeSeconds = 0.6f;

    public SceneObject? normal;
    public SceneObject? voxel;
    public bool isSecond;
    public List<PhysicsBody> voxelRigidbodies = new();

    private bool _swapped;

    protected override void Start() => StartRoutine(SetUp());

    /// <summary>What the set-up waits for before it collects the voxel bodies (null: one frame).</summary>
    protected abstract object? SetUpWait();

    private IEnumerator SetUp()
    {
        yield return SetUpWait();
        CollectBodies(voxel, voxelRigidbodies);
        // A target already hit during its set-up keeps its voxel model on show.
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
            // A duller knock than a stickman's.
            GameAudio.Play(GameSounds.Hit, 0.6f, 0.8f);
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

    /// <summary>Turns off the target's own hit volume, lets its cubes fall and removes the target a little later.</summary>
    private IEnumerator Break()
    {
        var volume = GetComponent<BoxVolume>();
        if (volume is not null) volume.Enabled = false;
        Stickman.Release(voxelRigidbodies);
        GameAudio.Play(GameSounds.Collapse, 0.6f, 0.9f);
        OnBreak();
        if (voxel is not null) VoxelLook.Of(this, [voxel]).FadeOut(RemoveDelay - DebrisFadeSeconds, DebrisFadeSeconds);
        yield return new WaitSeconds(RemoveDelay);
        SceneObject.SetActive(false);
    }

    /// <summary>What else the break does in its first frame, once the cubes are released.</summary>
    protected virtual void OnBreak() { }
}
