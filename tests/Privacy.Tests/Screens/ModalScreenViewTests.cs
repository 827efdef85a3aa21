/*
 * Drives the consent modal through scripted touch, wheel and key input and checks what it shows,
 * how far it scrolls and which entries end up granted. Each test starts from Open, which hands
 * back the view and its session: the view says where controls are and which has focus, the session
 * holds the answers. Input is set on Keys, and frames are stepped before its outcome is asserted.
 */
using System.Numerics;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests.Screens;

/// <summary>The first-start consent screen as drawn on a 640x360 window: legible, scrolling, and worked by keyboard.</summary>
public class ModalScreenViewTests : PrivacyTestBase
{
    private ScriptedInput Keys => Host.ScriptedInput!;

    /// <summary>
    /// The Ask policy is set before the core starts, so the screen stays up for the test to answer.
    /// The tests turn pixels into canvas units, so the 0.5 scale is asserted here; a size that
    /// gives another scale fails at this point.
    /// </summary>
    private (ModalScreenView View, ConsentScreenSession Session) Open(int width = 640, int height = 360)
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        StartCore(GameConfig);
        Screen.SetSize(width, height);
        Assert.True(RunUntil(() => ScreenNative.View?.Panel is not null));
        Host.Step();
        Assert.Equal(0.5f, ScreenNative.View!.Canvas!.Scale);
        return (ScreenNative.View!, ScreenNative.Current!);
    }

    private void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Host.Step();
    }

    /// <summary>
    /// Press and release fall in different frames: one frame runs with the touch down, two after it
    /// is lifted.
    /// </summary>
    private void Click(Vector2 at)
    {
        Keys.BeginTouch(at);
        Frames();
        Keys.EndTouch();
        Frames(2);
    }

    private ModalControl SwitchOf(ModalScreenView view, ConsentScreenSession session, int type) =>
        view.Layout!.Switches.Single(c => session.Entries[c.Entry].Type == type);

    [Fact]
    public void On_a_small_window_every_text_is_legible_and_only_what_lies_inside_the_panel_shows()
    {
        var (view, _) = Open();
        var layout = view.Layout!;
        Assert.False(layout.Fits);
        var texts = view.Canvas!.SceneObject.GetComponentsInChildren<Text>(true);
        Assert.NotEmpty(texts);
        // Font size times canvas scale gives screen pixels, so at 0.5 a size of 40 is drawn at 20.
        // The 0.01 absorbs float rounding.
        Assert.All(texts, t => Assert.True(t.FontSize * view.Canvas.Scale >= ModalLayoutBuilder.MinTextPixels - 0.01f, $"{t.Value}: {t.FontSize * view.Canvas.Scale} px"));

        // Top, middle and end of the scroll range. The confirm button must show at each offset, so
        // it may not scroll away with the text.
        foreach (var offset in new[] { 0f, layout.MaxScroll / 2f, layout.MaxScroll })
        {
            view.ScrollTo(offset);
            var panel = view.Panel!.ScreenRect;
            var shown = view.Canvas.SceneObject.GetComponentsInChildren<Text>(false);
            Assert.NotEmpty(shown);
            Assert.All(shown, t => Assert.True(t.Rect.ScreenRect.Y >= panel.Y - 0.5f && t.Rect.ScreenRect.Max.Y <= panel.Max.Y + 0.5f, t.Value));
            Assert.True(view.IsShown(layout.Confirm!));
        }
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_text_and_the_end_of_a_drag_clicks_nothing()
    {
        var (view, session) = Open();
        var layout = view.Layout!;
        Keys.SetAxisOnce("Mouse ScrollWheel", -1f);
        Frames();
        var afterWheel = view.Scroll;
        Assert.True(afterWheel > 0f);
        // Five steps back after one step forward overshoot the top, so the exact 0 shows that the
        // scroll is clamped there.
        Keys.SetAxisOnce("Mouse ScrollWheel", 5f);
        Frames();
        Assert.Equal(0f, view.Scroll);

        // Pull the text up by 80 pixels: it follows the finger (half a canvas unit per pixel here).
        var firstLine = layout.Texts.First(t => t.Role == ModalTextRole.Body);
        // A text line is no control, so a throwaway one is built at its position just to have
        // ScreenPointOf convert it to pixels.
        var start = view.ScreenPointOf(new ModalControl(ModalControlKind.Link, firstLine.X, firstLine.Y, 10f, 10f));
        Keys.BeginTouch(start);
        Frames();
        Keys.MoveTouch(start + new Vector2(0f, 80f));
        Frames();
        // 80 pixels divided by the scale of 0.5 make 160 canvas units, compared to one decimal.
        Assert.Equal(80f / view.Canvas!.Scale, view.Scroll, 1);

        // A drag that starts on a switch scrolls and leaves the switch as it was.
        var profiling = SwitchOf(view, session, 4);
        view.ScrollIntoView(profiling);
        Assert.True(view.IsShown(profiling));
        // Taken after ScrollIntoView, because scrolling moves the switch on the screen.
        var on = view.ScreenPointOf(profiling);
        Keys.EndTouch();
        Frames(2);
        Keys.BeginTouch(on);
        Frames();
        Keys.MoveTouch(on - new Vector2(0f, 20f));
        Frames();
        // The finger returns to its starting point, so the release lands on the switch again. Only
        // the 20 pixel detour tells this drag from a click.
        Keys.MoveTouch(on);
        Frames();
        Keys.EndTouch();
        Frames(2);
        Assert.False(session.Entries[profiling.Entry].Granted);

        // A plain click still works it.
        Click(view.ScreenPointOf(profiling));
        Assert.True(session.Entries[profiling.Entry].Granted);
    }

    [Fact]
    public void Tab_moves_the_focus_Enter_and_Space_press_it_and_Escape_accepts_nothing()
    {
        var (view, session) = Open();
        var order = view.Layout!.Controls.ToList();
        Assert.Null(view.FocusedControl);
        Keys.Tap(Key.Enter);
        Frames();
        Assert.All(session.Entries, e => Assert.False(e.Granted));

        var seen = new List<ModalControl>();
        for (var i = 0; i < order.Count; i++)
        {
            Keys.Tap(Key.Tab);
            Frames();
            seen.Add(view.FocusedControl!);
            Assert.True(view.IsShown(view.FocusedControl!), "the focused control was not scrolled into view");
        }
        Assert.Equal(order, seen);
        Keys.Tap(Key.Tab);
        Frames();
        Assert.Equal(order[0], view.FocusedControl);
        Keys.Press(Key.LeftShift);
        Keys.Tap(Key.Tab);
        Frames();
        Keys.Release(Key.LeftShift);
        Assert.Equal(order[^1], view.FocusedControl);
        Assert.Equal(ModalControlKind.Confirm, view.FocusedControl!.Kind);

        // Enter on the confirm button while the required entry is off, and Escape anywhere: nothing is answered.
        Keys.Tap(Key.Enter);
        Frames();
        Keys.Tap(Key.Escape);
        Frames();
        Assert.False(session.IsCompleted);

        var confirmation = SwitchOf(view, session, 17);
        // Ends because the pass above showed that Tab reaches each control and then wraps round to
        // the first.
        while (view.FocusedControl != confirmation)
        {
            Keys.Tap(Key.Tab);
            Frames();
        }
        Keys.Tap(Key.Space);
        Frames();
        Assert.True(session.Entries[confirmation.Entry].Granted);
        Keys.Tap(Key.Escape);
        Frames();
        Assert.True(session.Entries[confirmation.Entry].Granted);
        Assert.False(session.IsCompleted);

        while (view.FocusedControl!.Kind != ModalControlKind.Confirm)
        {
            Keys.Tap(Key.Tab);
            Frames();
        }
        // Only the confirmation entry was switched on, and that is enough for the confirm button
        // to complete the session.
        Keys.Tap(Key.Enter);
        Frames();
        Assert.True(session.IsCompleted);
    }
}
