/*
 * Runs the last target from its hover or flight to its wreck. Start begins the rotor loop and a
 * coroutine that, after a delay, starts the hover tween and gives the voxel cubes held bodies,
 * while Update trims the rotor's volume and moves a flying helicopter. Interact ends both motions,
 * swaps the models, drops cubes and riders, and starts the timed win. The _broken flag links the
 * two paths, since a hit can land before the coroutine has made the bodies.
 */
using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Tweening;

/// <summary>
/// The level's final target. It hovers (or flies toward the player); one hit breaks it, throws its riders
/// and wins the level three seconds later.
/// </summary>
public class Helicopter : Behaviour, IInteractable
{
    public const float SetUpDelay = 2f;
    public const float HoverHeight = 5f;
    public const float HoverSeconds = 1.5f;
    public const float SuccessDelay = 3f;
    public const float VoxelMass = 0.05f;

    public List<SceneObject> voxelBodies = new();
    public List<SceneObject> normalBodies = new();
    public Action<Box>? OnBoxDie;
    public bool isSecond;
    public List<Transform> Voxels = new();
    public List<PhysicsBody> voxelRigidbodies = new();
    public List<StickmanFall> StickmanFalls = new();
    public bool IsMoving;
    public float speed = 35f;
    public SceneObject? confettis;

    private bool _broken;

    protected override void Start()
    {
        GameAudio.PlayLoop(GameSounds.Rotor, RotorVolume());
        StartRoutine(SetUp());
    }

    protected override void OnDestroy() => GameAudio.StopLoop(GameSounds.Rotor);

    /// <summary>The rotor grows louder as the helicopter comes nearer the camera.</summary>
    private float RotorVolume()
    {
        if (Camera.Main is not { } camera) return 0.3f;
        float distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        // Full volume 0.6 holds up to about 23 units, 70 units gives 14 / 70 = 0.2, and from 280
        // units on it stays at 0.05. The floor of 1 on the distance avoids a division by zero.
        return Math.Clamp(14f / Math.Max(distance, 1f), 0.05f, 0.6f);
    }

    private IEnumerator SetUp()
    {
        yield return new WaitSeconds(SetUpDelay);
        // A wreck does not start hovering.
        if (!IsMoving && !_broken)
            Transform.TweenMoveY(Transform.Position.Y + HoverHeight, HoverSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Stickman.CollectVoxelTransforms(voxelBodies, Voxels);
        for (int i = 0; i < Voxels.Count; i++)
        {
            var cube = Voxels[i];
            var body = cube.SceneObject.GetComponent<PhysicsBody>() ?? cube.SceneObject.AddComponent<PhysicsBody>();
            if (cube.SceneObject.GetComponent<BoxVolume>() is null) cube.SceneObject.AddComponent<BoxVolume>();
            body.Mass = VoxelMass * ModelFactory.MassSpread(i);
            // Kinematic bodies ignore gravity, so the cubes keep the helicopter's shape until they
            // are released.
            body.IsKinematic = true;
            voxelRigidbodies.Add(body);
        }
        if (_broken)
        {
            // Hit before its bodies existed: the wreck is on show already, so let its cubes fall now.
            Stickman.Release(voxelRigidbodies);
            yield break;
        }
        // Hidden only once the cubes have been collected; FirstTakeHit shows them again.
        foreach (var root in voxelBodies) root.SetActive(false);
    }

    protected override void Update()
    {
        if (!_broken) Audio.SetLoop(RotorVolume());
        if (!IsMoving) return;
        // At speed 35 a frame of 1/60 s moves 0.58 units; a slow frame is capped at one whole
        // unit.
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        Transform.Position += -Vector3.UnitZ * t;
    }

    public void Interact()
    {
        Transform.KillTweens();
        GameAudio.StopLoop(GameSounds.Rotor);
        GameAudio.Play(GameSounds.Blast, 1f, 0.85f);
        GameAudio.Play(GameSounds.HelicopterFall, 0.8f);
        FirstTakeHit();
        SecondTakeHit();
        CamShaker.Instance?.Shake();
        IsMoving = false;
        StartRoutine(Success());
    }

    public void FirstTakeHit()
    {
        foreach (var part in normalBodies) part.SetActive(false);
        foreach (var root in voxelBodies) root.SetActive(true);
    }

    public void SecondTakeHit()
    {
        // A hit one second in finds voxelRigidbodies still empty, so the release below has no
        // cubes to drop; SetUp sees this flag at two seconds and releases the bodies it has just
        // made.
        _broken = true;
        var volume = GetComponent<BoxVolume>();
        if (volume is not null) volume.Enabled = false;
        Stickman.Release(voxelRigidbodies);
        foreach (var rider in StickmanFalls)
            if (IsAlive(rider)) rider.Fall();
    }

    private IEnumerator Success()
    {
        yield return new WaitSeconds(SuccessDelay);
        UIManager.Instance?.OpenSuccessUI();
        confettis?.SetActive(true);
    }
}
