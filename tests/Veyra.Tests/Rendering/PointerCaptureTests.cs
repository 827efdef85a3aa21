using System.Numerics;
using Raylib_cs;
using Veyra;

namespace Veyra.Tests.Rendering;

/// <summary>The window input's capture of the pointer as the game asks for it, across a modal screen, Escape, a click and the focus.</summary>
public sealed class PointerCaptureTests : EngineFixture
{
    private readonly WindowInputSourceTests.FakeDevice _dev = new();
    private readonly WindowInputSource _source;

    public PointerCaptureTests() => _source = new WindowInputSource(_dev);

    private InputSnapshot Poll()
    {
        var s = new InputSnapshot();
        _source.Poll(s);
        _dev.Settle();
        return s;
    }

    private void Click()
    {
        _dev.Left = _dev.LeftPressed = true;
    }

    private void Release()
    {
        _dev.Left = false;
        _dev.LeftReleased = true;
    }

    [Fact]
    public void Captured_in_play_given_back_to_a_modal_screen_and_to_Escape_and_taken_again_by_a_click_that_shoots_nothing()
    {
        _dev.Mouse = new Vector2(100, 100);
        Poll();
        Assert.False(_dev.Captured);
        Assert.False(Cursor.IsCaptured);

        Cursor.LockState = CursorLockMode.Locked;
        _dev.Delta = new Vector2(40, 0);
        var taken = Poll();
        Assert.True(_dev.Captured);
        Assert.True(Cursor.IsCaptured);
        Assert.Equal(0f, taken.Axes["Mouse X"]); // the warp into the window is not a turn
        // Captured, the pointer is where the view aims, and motion turns without limit.
        var turning = Poll();
        Assert.Equal(new Vector2(400, 300), turning.MousePosition);
        Assert.Equal(4f, turning.Axes["Mouse X"]);

        // A consent screen takes the pointer for itself, with its real position.
        var hold = ModalInput.Hold();
        var modal = Poll();
        Assert.False(_dev.Captured);
        Assert.Equal(new Vector2(100, 500), modal.MousePosition);
        hold.Dispose();
        Poll();
        Assert.True(_dev.Captured);

        // Escape gives it back; the free pointer does not turn the view.
        Assert.False(Cursor.IsWaitingForClick);
        _dev.Pressed.Add(KeyboardKey.Escape);
        Poll();
        Assert.False(_dev.Captured);
        Assert.True(Cursor.IsWaitingForClick);
        using (ModalInput.Hold()) Assert.False(Cursor.IsWaitingForClick); // a screen over the game has the pointer anyway
        var free = Poll();
        Assert.Equal(0f, free.Axes["Mouse X"]);

        // A click takes it again and reaches nobody, its release neither.
        Click();
        var click = Poll();
        Assert.True(_dev.Captured);
        Assert.False(Cursor.IsWaitingForClick);
        Assert.Empty(click.Touches);
        Assert.False(click.MouseButtons[0]);
        Assert.Empty(Poll().Touches);
        Release();
        Assert.Empty(Poll().Touches);
        Assert.Empty(Poll().Touches);
        // The next click is a shot, at the crosshair.
        Click();
        var shot = Assert.Single(Poll().Touches);
        Assert.Equal((TouchState.Began, new Vector2(400, 300)), (shot.Phase, shot.Position));
    }

    [Fact]
    public void A_click_over_a_modal_screen_does_not_take_the_pointer_and_reaches_the_screen()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Poll();
        using (ModalInput.Hold())
        {
            Click();
            var s = Poll();
            Assert.False(_dev.Captured);
            Assert.Equal(TouchState.Began, Assert.Single(s.Touches).Phase);
            Release();
            Poll();
        }
        // Closing the screen gives the pointer back to play at once.
        Poll();
        Assert.True(_dev.Captured);
    }

    [Fact]
    public void Losing_the_focus_gives_the_pointer_back_until_a_click_in_the_window()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Poll();
        Assert.True(_dev.Captured);
        _dev.IsFocused = false;
        Poll();
        Assert.False(_dev.Captured);
        _dev.IsFocused = true;
        Poll();
        Assert.False(_dev.Captured);
        Click();
        Poll();
        Assert.True(_dev.Captured);
    }

    [Fact]
    public void Nothing_is_captured_unless_the_game_asks_and_a_release_of_the_ask_gives_it_back()
    {
        Click();
        Assert.Single(Poll().Touches);
        Assert.False(_dev.Captured);
        Release();
        Poll();
        Cursor.LockState = CursorLockMode.Locked;
        Poll();
        Assert.True(_dev.Captured);
        Cursor.LockState = CursorLockMode.None;
        Poll();
        Assert.False(_dev.Captured);
        Assert.Equal(2, _dev.CaptureChanges);
    }
}
