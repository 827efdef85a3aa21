/*
 * Drives the camera rig's position with tweens, one motion at a time. Shake runs for half a second
 * and on completion hands over to UpDown, whose endless sway lasts until StopMovement or the next
 * shake kills it.
 */
using System.Numerics;
using Veyra;
using Veyra.Tweening;

/// <summary>Shakes the camera rig on big hits, then leaves it swaying gently up and down.</summary>
public class CamShaker : Behaviour
{
    private sealed class State : StaticState<State>
    {
        public CamShaker? Instance;
    }

    public static CamShaker? Instance { get => State.Current.Instance; private set => State.Current.Instance = value; }

    internal static void Reset() => State.Reset();

    public float strength = 0.05f;
    public int vibra = 5;
    public Vector3 orjinLocalPos;

    protected override void Awake()
    {
        if (IsAlive(Instance) && Instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        Instance = this;
    }

    protected override void Start() => orjinLocalPos = Transform.LocalPosition;

    protected override void Update()
    {
        if (DeveloperKeys.GetKeyDown(Key.W)) Shake();
    }

    public void Shake()
    {
        // Stops a running sway or shake first, so that two tweens do not pull at the same
        // position.
        Transform.KillTweens();
        Transform.ShakePosition(0.5f, strength, vibra, 90f, snapping: false, fadeOut: true, ShakeRandomness.Full).OnComplete(UpDown);
    }

    public void UpDown()
    {
        // Aims from the position stored in Start, not the current one, so the sway does not climb
        // by 0.15 with each shake.
        Transform.TweenLocalMove(orjinLocalPos + Transform.Up * 0.15f, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopMovement() => Transform.KillTweens();
}
