/*
 * Drives the canvas UI with simulated mouse and touch input and checks which control reacts. The
 * constructor lays out an 800x600 canvas with one centred button and steps the host once before a
 * test acts. Input goes in through Keys, and Host.Step must run before its effect is asserted. The
 * click counter is shared by the listeners and assertions of one test; xUnit builds a new instance
 * per test, so it starts at zero.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.UI;

public sealed class PointerTests : EngineFixture
{
    private readonly Canvas _canvas;
    private readonly Button _button;
    private int _clicks;

    public PointerTests()
    {
        Screen.SetSize(800, 600);
        _canvas = UIFactory.CreateCanvas("Canvas", new Vector2(800, 600));
        // Centred 200x100: x 300..500, y 250..350.
        _button = UIFactory.CreateButton("Button", _canvas.Transform, "OK", Color.Red, new Vector2(0.5f), new Vector2(200, 100));
        _button.OnClick.AddListener(() => _clicks++);
        Host.Step();
    }

    private void Click(Vector2 at)
    {
        // The position is set before the click so that the press lands at the requested point.
        Keys.SetMousePosition(at);
        Keys.ClickMouse();
        Host.Step();
    }

    [Fact]
    public void ClickInsideTheButtonRaisesOnClickOnce()
    {
        Click(new Vector2(400, 300));
        Assert.Equal(1, _clicks);
        // Both points miss by one unit: 299 is left of the edge at 300, and 351 is below the edge
        // at 350. The count therefore stays at 1.
        Click(new Vector2(299, 300));
        Click(new Vector2(400, 351));
        Assert.Equal(1, _clicks);
        Assert.Same(_button.GetComponent<Image>(), Canvas.RaycastAt(new Vector2(310, 260)));
        Assert.Null(Canvas.RaycastAt(new Vector2(100, 100)));
    }

    [Fact]
    public void TouchThatBeginsAndEndsOnTheButtonClicksIt()
    {
        Keys.BeginTouch(new Vector2(350, 280));
        Host.Step();
        Assert.True(_button.IsPressed);
        Assert.True(Canvas.IsPointerOverUI);
        // The move stays inside 300..500 by 250..350, so the later release still counts. No click
        // is raised while the touch is held.
        Keys.MoveTouch(new Vector2(360, 290));
        Host.Step();
        Assert.Equal(0, _clicks);
        Keys.EndTouch();
        Host.Step();
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void NoClickWhenReleasedElsewhereDisabledOrCovered()
    {
        Keys.BeginTouch(new Vector2(400, 300));
        Host.Step();
        // The press began on the button, but the release happens outside its rectangle, which
        // cancels the click.
        Keys.MoveTouch(new Vector2(700, 500));
        Host.Step();
        Keys.EndTouch();
        Host.Step();
        Assert.Equal(0, _clicks);

        _button.Interactable = false;
        Click(new Vector2(400, 300));
        Assert.Equal(0, _clicks);
        _button.Interactable = true;

        // A raycast target drawn later sits on top and takes the pointer.
        var cover = UIFactory.CreateImage("Cover", _canvas.Transform, new Color(0, 0, 0, 0.5f), new Vector2(0.5f), new Vector2(50, 50));
        // The cover spans 375..425 by 275..325, so it hides the button at this point even though
        // it is half transparent and has no click handler.
        Click(new Vector2(400, 300));
        Assert.Equal(0, _clicks);
        cover.RaycastTarget = false;
        Click(new Vector2(400, 300));
        Assert.Equal(1, _clicks);

        _button.SceneObject.SetActive(false);
        Click(new Vector2(400, 300));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void ListenerFailureDoesNotStopTheOthers()
    {
        using var log = EngineLog.Capture();
        // Drops the constructor's listener, so a count of 1 can only come from the listener added
        // after the throwing one.
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.OnClick.AddListener(() => _clicks++);
        Click(new Vector2(400, 300));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void SliderFollowsThePointerAcrossItsRectangle()
    {
        // 400x40 centred: x 200..600.
        var slider = UIFactory.CreateSlider("Slider", _canvas.Transform, new Vector2(0.5f, 0.2f), new Vector2(400, 40));
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        var y = slider.Rect.ScreenRect.Center.Y;

        Keys.BeginTouch(new Vector2(300, y));
        Host.Step();
        // The pointer is 100 units into a 400 unit track: 100 / 400 = 0.25, and 10 + 0.25 * (20 -
        // 10) = 12.5.
        Assert.Equal(12.5f, slider.Value, 3);
        Keys.MoveTouch(new Vector2(900, y)); // beyond the end clamps
        Host.Step();
        Assert.Equal(20f, slider.Value, 3);
        Keys.EndTouch();
        Host.Step();
        // Exactly two notifications are expected, so the release at the end must not raise a
        // third.
        Assert.Equal(new[] { 12.5f, 20f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);

        slider.WholeNumbers = true;
        slider.Value = 13.6f;
        // 13.6 rounds to 14, and (14 - 10) / (20 - 10) gives the normalized 0.4, which the fill's
        // right anchor follows.
        Assert.Equal(14f, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 4);
        Assert.Equal(0.4f, slider.FillRect.AnchorMax.X, 4);
    }
}
