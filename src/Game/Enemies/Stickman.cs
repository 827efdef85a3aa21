using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>
/// Root of a stickman enemy. It owns two bodies: the normal one shown until the first hit and a voxel
/// one whose cubes fall apart on the break.
/// </summary>
public class Stickman : Behaviour
{
    public const float BreakForce = 10f;
    public const float RemoveDelay = 3f;

    /// <summary>The last part of <see cref="RemoveDelay"/>, over which the fallen cubes fade out.</summary>
    public const float DebrisFadeSeconds = 0.8f;
    public static readonly Vector3 HitBodyOffset = new(0f, 0f, -0.8f);

    public List<SceneObject> voxelBodies = new();
    public List<SceneObject> normalBodies = new();
    public List<Transform> Voxels = new();
    /// <summary>One entry per voxel, in <see cref="Voxels"/> order; a cube without a body leaves a null entry.</summary>
    public List<PhysicsBody?> voxelRigidbodies = new();

    public StickmanMovement? StickmanMovement { get; private set; }
    public StickmanInteraction? StickmanInteraction { get; private set; }

    protected override void Awake()
    {
        StickmanMovement = GetComponent<StickmanMovement>()?.Initialize(this);
        StickmanInteraction = GetComponentInChildren<StickmanInteraction>(includeInactive: true)?.Initialize(this);
        CollectVoxels(voxelBodies, Voxels, voxelRigidbodies);
        foreach (var root in voxelBodies) root.SetActive(false);
    }

    /// <summary>Every transform under the voxel roots (roots excluded) and the body of each.</summary>
    public static void CollectVoxels(List<SceneObject> roots, List<Transform> voxels, List<PhysicsBody?> bodies)
    {
        CollectVoxelTransforms(roots, voxels);
        foreach (var t in voxels) bodies.Add(t.SceneObject.GetComponent<PhysicsBody>());
    }

    /// <summary>Every transform under the voxel roots, the roots themselves excluded.</summary>
    public static void CollectVoxelTransforms(List<SceneObject> roots, List<Transform> voxels)
    {
        foreach (var root in roots)
        {
            foreach (var t in root.Transform.SelfAndDescendants()) voxels.Add(t);
            voxels.Remove(root.Transform);
        }
    }

    /// <summary>Lets every voxel cube fall: kinematic off and one step of force straight down.</summary>
    public static void Release(IEnumerable<PhysicsBody?> bodies, float force = BreakForce)
    {
        foreach (var body in bodies)
        {
            if (!IsAlive(body)) continue;
            body.IsKinematic = false;
            // A body that slept while kinematic keeps sleeping through a push unless woken.
            body.WakeUp();
            body.AddForce(-Vector3.UnitY * force, ForceMode.Force);
        }
    }

    /// <summary>The hit position is accepted for callers; the swap does not depend on it.</summary>
    public void OnFirstTakeHit(Vector3 pos)
    {
        foreach (var part in normalBodies) part.SetActive(false);
        foreach (var root in voxelBodies) root.SetActive(true);
        StickmanMovement?.StopMovement();
        VoxelLook.Of(this, voxelBodies).Hit();
        StartRoutine(SettleBody());
    }

    private IEnumerator SettleBody()
    {
        yield return new WaitSeconds(0.2f);
        var body = GetComponentInChildren<Animator>(includeInactive: true);
        if (body is not null) body.Transform.LocalPosition = HitBodyOffset;
    }

    public void OnSecondTakeHit() => StartRoutine(Break());

    public void Expolode()
    {
        OnFirstTakeHit(Transform.Position);
        OnSecondTakeHit();
    }

    private IEnumerator Break()
    {
        var volume = StickmanInteraction?.GetComponent<BoxVolume>();
        if (volume is not null) volume.Enabled = false;
        Release(voxelRigidbodies);
        GameAudio.Play(GameSounds.Collapse, 0.7f);
        VoxelLook.Of(this, voxelBodies).FadeOut(RemoveDelay - DebrisFadeSeconds, DebrisFadeSeconds);
        yield return new WaitSeconds(RemoveDelay);
        SceneObject.SetActive(false);
    }
}
