/*
 * Feeds scripted touches to a TouchManager and checks the phases it goes through, the positions
 * and deltas it keeps, and the events it raises. The constructor builds the manager and subscribes
 * one recorder to its four events, so a test can compare the joined event names with an expected
 * sequence. A gesture is begun, moved or ended through Keys, and the manager reacts on the
 * following Frames call. The event log keeps growing within a test unless it is cleared.
 */
using System.Numerics;
using Veyra;

namespace Game.Tests.Touch;

public sealed class TouchManagerTests : GameFixture
{
    private TouchManager _manager = null!;
    private readonly List<(string Kind, TouchInput Touch)> _events = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the manager and the event log start
    /// fresh every time.
    /// </summary>
    public TouchManagerTests()
    {
        Build(() => _manager = new SceneObject("Touch").AddComponent<TouchManager>());
        _manager.onTouchBegan += t => _events.Add(("began", t));
        _manager.onTouchMoved += t => _events.Add(("moved", t));
        _manager.onTouchEnded += t => _events.Add(("ended", t));
        // OnTouch passes no argument, so its entry carries a default touch and only the Kind is
        // worth reading.
        _manager.OnTouch += () => _events.Add(("touch", default));
    }

    private string Kinds() => string.Join(",", _events.Select(e => e.Kind));

    [Fact]
    public void A_gesture_goes_started_moved_ended_not_active_with_events_in_the_same_frame()
    {
        Frames(1);
        Assert.Equal(TouchPhase.NotActive, _manager._touch.Phase);

        Keys.BeginTouch(new Vector2(100, 50));
        Frames(1);
        Assert.Equal(TouchPhase.Started, _manager._touch.Phase);
        Assert.Equal("began,touch", Kinds());
        Assert.Equal(new Vector2(100, 50), _events[0].Touch.FirstScreenPosition);

        Keys.MoveTouch(new Vector2(130, 40));
        Frames(1);
        Assert.Equal(TouchPhase.Moved, _manager._touch.Phase);
        // The delta is the step since the last frame: 130 - 100 = 30 and 40 - 50 = -10. The first
        // position stays where the gesture began.
        Assert.Equal(new Vector2(30, -10), _manager._touch.DeltaScreenPosition);
        Assert.Equal(new Vector2(130, 40), _manager._touch.ScreenPosition);
        Assert.Equal(new Vector2(100, 50), _manager._touch.FirstScreenPosition);

        // Held still: still Moved, with zero deltas.
        Frames(1);
        Assert.Equal(TouchPhase.Moved, _manager._touch.Phase);
        Assert.Equal(Vector2.Zero, _manager._touch.DeltaScreenPosition);

        Keys.EndTouch();
        Frames(1);
        Assert.Equal(TouchPhase.Ended, _manager._touch.Phase);
        // The end keeps the last known position rather than resetting it.
        Assert.Equal(new Vector2(130, 40), _manager._touch.ScreenPosition);
        Frames(1);
        Assert.Equal(TouchPhase.NotActive, _manager._touch.Phase);
        // The motionless frame accounts for the second "moved", and the return to NotActive raises
        // nothing. "touch" comes once, right after "began".
        Assert.Equal("began,touch,moved,moved,ended", Kinds());
    }

    [Fact]
    public void Subscribers_receive_copies()
    {
        // The handler overwrites its own argument; the manager's touch must not change with it.
        _manager.onTouchBegan += t => t.ScreenPosition = new Vector2(-1, -1);
        Keys.BeginTouch(new Vector2(10, 10));
        Frames(1);
        Assert.Equal(new Vector2(10, 10), _manager._touch.ScreenPosition);
    }

    [Theory]
    [InlineData(TouchState.Ended)]
    [InlineData(TouchState.Canceled)]
    public void A_touch_begun_and_ended_between_frames_raises_only_ended(TouchState phase)
    {
        // The manager first sees this touch when it is already over, so no "began" may come before
        // the "ended".
        Keys.SetTouchesOnce(new Veyra.Touch(0, new Vector2(5, 5), Vector2.Zero, phase));
        Frames(1);
        Assert.Equal("ended", Kinds());
        Assert.Equal(TouchPhase.Ended, _manager._touch.Phase);
    }

    [Fact]
    public void Started_keeps_the_previous_gestures_deltas()
    {
        Keys.BeginTouch(new Vector2(0, 0));
        Frames(1);
        Keys.MoveTouch(new Vector2(10, 5));
        Frames(1);
        Keys.EndTouch();
        // One frame reports Ended and the next returns to NotActive, so the second gesture starts
        // from rest.
        Frames(2);

        Keys.BeginTouch(new Vector2(300, 300));
        Frames(1);
        var began = _events.Last(e => e.Kind == "began").Touch;
        // The (10, 5) is the first gesture's only move, from (0, 0); both positions already belong
        // to the new gesture.
        Assert.Equal(new Vector2(10, 5), began.DeltaScreenPosition);
        Assert.Equal(new Vector2(300, 300), began.ScreenPosition);
        Assert.Equal(new Vector2(300, 300), began.FirstScreenPosition);
    }

    [Fact]
    public void Inactive_manager_freezes_its_touch_and_raises_nothing()
    {
        Keys.BeginTouch(new Vector2(1, 1));
        Frames(1);
        // Drops the "began" and "touch" of the start, so the later check sees only what happens
        // while inactive.
        _events.Clear();
        _manager.isActive = false;
        Keys.MoveTouch(new Vector2(50, 50));
        Frames(1);
        Keys.EndTouch();
        Frames(1);
        Assert.Empty(_events);
        // The finger has moved and lifted by now, yet the phase is still the one from before the
        // switch-off.
        Assert.Equal(TouchPhase.Started, _manager._touch.Phase);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_dispatching()
    {
        var second = new SceneObject("Touch2").AddComponent<TouchManager>();
        // No frame has run since the component was added, so the removal must happen during
        // AddComponent itself.
        Assert.True(second.IsDestroyed);
        Assert.Same(_manager, TouchManager.Instance);
        Keys.BeginTouch(new Vector2(1, 1));
        Frames(1);
        Assert.Equal("began,touch", Kinds());
    }
}
