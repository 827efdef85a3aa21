/*
 * Carries a stickman along a looping path, turned toward the player, until a hit swaps its normal
 * body for voxel cubes that drop, fade and go when the whole object is switched off. Start gathers
 * the cubes' bodies and hides the voxel roots; Interact shows them again and Break releases them.
 * Clearing isMoving ends both the travel and the turning.
 */
using System.Collections;
using Veyra;
using Veyra.Paths;

/// <summary>A stickman flying a looping path while facing the player; one hit breaks it.</summary>
public class JetpackStickman : Behaviour, IInteractable
{
    public PlayerShooting? _playerShooting;
    public bool isMoving = true;
    public float speed;
    public List<SceneObject> voxelBodies = new();
    public List<SceneObject> normalBodies = new();
    public List<Transform> Voxels = new();
    public List<PhysicsBody?> voxelRigidbodies = new();
    public List<SceneObject> dissapiers = new();
    public PathComponent? pathCreator;
    public float BaseSpeed = 5f;
    public float distanceTravelled;

    protected override void Start()
    {
        _playerShooting = FindFirst<PlayerShooting>();
        // CollectVoxels appends without clearing, so entries already in these two lists stay in
        // them.
        Stickman.CollectVoxels(voxelBodies, Voxels, voxelRigidbodies);
        foreach (var root in voxelBodies) root.SetActive(false);
    }

    protected override void Update()
    {
        if (!isMoving) return;
        // The distance never drops below zero, even with a negative BaseSpeed.
        distanceTravelled = Math.Max(0f, distanceTravelled + Time.DeltaTime * BaseSpeed);
        if (pathCreator is not null) Transform.Position = pathCreator.GetPointAtDistance(distanceTravelled, PathEnd.Loop);
        if (IsAlive(_playerShooting)) Transform.LookAt(_playerShooting.Transform);
    }

    public void Interact()
    {
        CamShaker.Instance?.Shake();
        GameAudio.Play(GameSounds.Hit, 0.8f, 1.1f);
        GameAudio.Play(GameSounds.Collapse, 0.7f, 1.1f);
        isMoving = false;
        foreach (var part in normalBodies) part.SetActive(false);
        foreach (var root in voxelBodies) root.SetActive(true);
        foreach (var part in dissapiers) part.SetActive(false);
        StartRoutine(Break());
    }

    private IEnumerator Break()
    {
        var volume = GetComponent<CapsuleVolume>();
        if (volume is not null) volume.Enabled = false;
        Stickman.Release(voxelRigidbodies);
        // The fade starts 3 - 0.8 = 2.2 seconds from now and lasts 0.8, so it ends as the wait
        // below does.
        VoxelLook.Of(this, voxelBodies).FadeOut(Stickman.RemoveDelay - Stickman.DebrisFadeSeconds, Stickman.DebrisFadeSeconds);
        yield return new WaitSeconds(Stickman.RemoveDelay);
        SceneObject.SetActive(false);
    }
}
