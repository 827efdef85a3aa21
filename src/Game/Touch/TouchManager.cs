/*
 * Turns the platform's touch list into one tracked touch and tells subscribers about it. In each
 * active Update, Sample writes the phase, positions and deltas into _touch, then Dispatch raises
 * the event that fits the phase. Awake keeps one live manager in Instance, where other behaviours
 * find it to subscribe.
 */
using System.Numerics;
using Veyra;

/// <summary>
/// Follows the first touch of the platform list and raises the game's began, moved and ended events
/// for it, in the same frame it is sampled.
/// </summary>
public class TouchManager : Behaviour
{
    private sealed class State : StaticState<State>
    {
        public TouchManager? Instance;
    }

    public static TouchManager? Instance { get => State.Current.Instance; private set => State.Current.Instance = value; }

    internal static void Reset() => State.Reset();

    public TouchInput _touch = new() { Phase = TouchPhase.NotActive };
    public bool isActive = true;

    public TouchEvent? onTouchBegan;
    public TouchEvent? onTouchMoved;
    public TouchEvent? onTouchEnded;
    public Action? OnTouch;

    protected override void Awake()
    {
        // A second live manager destroys itself and leaves Instance alone; a destroyed one no
        // longer counts as alive, so a new manager can take its place.
        if (IsAlive(Instance) && Instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        Instance = this;
    }

    protected override void Update()
    {
        // While inactive, nothing is sampled or raised, and _touch keeps its last values.
        if (!isActive) return;
        Sample();
        Dispatch();
    }

    private void Sample()
    {
        if (Input.TouchCount == 0)
        {
            _touch.Phase = TouchPhase.NotActive;
            return;
        }
        var touch = Input.GetTouch(0);
        var screen = touch.Position;
        var world = ScreenToWorld(screen);
        switch (touch.Phase)
        {
            case TouchState.Began:
                // Deltas keep the previous gesture's values; only movement writes them.
                _touch.Phase = TouchPhase.Started;
                _touch.FirstScreenPosition = _touch.ScreenPosition = screen;
                _touch.FirstWorldPosition = _touch.WorldPosition = world;
                break;
            case TouchState.Moved:
            case TouchState.Stationary:
                // Deltas must be taken before the positions are overwritten: from (100, 50) to
                // (104, 50) gives (4, 0). A finger at rest also lands here and still raises
                // onTouchMoved, with a screen delta of zero.
                _touch.DeltaScreenPosition = screen - _touch.ScreenPosition;
                _touch.DeltaWorldPosition = world - _touch.WorldPosition;
                _touch.ScreenPosition = screen;
                _touch.WorldPosition = world;
                _touch.Phase = TouchPhase.Moved;
                break;
            default:
                // Positions and deltas stay as last written, so the ended event carries those and
                // not a fresh sample.
                _touch.Phase = TouchPhase.Ended;
                break;
        }
    }

    private void Dispatch()
    {
        // NotActive has no case, so frames without a touch raise nothing.
        switch (_touch.Phase)
        {
            case TouchPhase.Started:
                onTouchBegan?.Invoke(_touch);
                OnTouch?.Invoke();
                break;
            case TouchPhase.Moved:
                onTouchMoved?.Invoke(_touch);
                break;
            case TouchPhase.Ended:
                onTouchEnded?.Invoke(_touch);
                break;
        }
    }

    /// <summary>The main camera's screen-to-world conversion at depth 0, reduced to x and y.</summary>
    private static Vector2 ScreenToWorld(Vector2 screen) => GameCamera.ScreenToWorld2D(screen);
}
