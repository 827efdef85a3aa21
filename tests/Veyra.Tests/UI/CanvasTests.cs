/*
 * Checks how a canvas scales to the screen and how UI rectangles, fills and text come out on it.
 * The constructor sets a 1600x900 screen, and each test builds its elements through UIFactory.
 * Canvas units times canvas.Scale give screen pixels, and most expected values follow from that
 * product. Rectangles are rounded before comparing, because scaling leaves small float errors.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.UI;

public sealed class CanvasTests : EngineFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts from this screen size.
    /// </summary>
    public CanvasTests() => Screen.SetSize(1600, 900);

    /// <summary>
    /// At 0.5 the blend is 2^0.5 * 1.5^0.5 = √3, not the plain average 1.75.
    /// </summary>
    public static TheoryData<float, float> ScaleCases => new()
    {
        // Reference 800x600 on 1600x900: width ratio 2, height ratio 1.5, blended in log space.
        { 0f, 2f },
        { 1f, 1.5f },
        { 0.5f, MathF.Sqrt(3f) },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void ScaleWithScreenSizeMatchesWidthHeightOrBetween(float match, float expected)
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(800, 600));
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.Scale, 4);
        // The canvas size is the screen divided by the scale: 800x450 at scale 2, about 1067x600
        // at 1.5.
        Assert.Equal(1600f / expected, canvas.Size.X, 2);
        Assert.Equal(900f / expected, canvas.Size.Y, 2);
        // The canvas's own UIRect must report the same size, since children are laid out against
        // it.
        Assert.Equal(canvas.Size, canvas.GetComponent<UIRect>()!.Size);
    }

    [Fact]
    public void WorldPositionsConvertToCanvasUnitsFromTheCentre()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(800, 600));
        // Matching the height gives scale 1.5 and a canvas of about 1067x600, so its width differs
        // from the reference width.
        canvas.MatchWidthOrHeight = 1f;
        var size = canvas.Size;

        // The camera looks straight at the world origin, which therefore lands in the middle of
        // the canvas, at (0, 0).
        Assert.True(canvas.WorldToCanvasPosition(cam, Vector3.Zero).Length() < 1e-3f);

        // A point at the top-right corner of the view lands at half the canvas size.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        var c = canvas.WorldToCanvasPosition(cam, corner);
        Assert.Equal(size.X / 2, c.X, 2);
        Assert.Equal(size.Y / 2, c.Y, 2);

        // The same as v * s - s / 2 for an arbitrary point.
        var p = new Vector3(2, -1.5f, 4);
        var v = cam.WorldToViewportPoint(p);
        var expected = new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f);
        Assert.True(Vector2.Distance(expected, canvas.WorldToCanvasPosition(cam, p)) < 1e-3f);

        // Screen pixels convert through the canvas scale.
        Assert.True(Vector2.Distance(new Vector2(-800, 450) / canvas.Scale, canvas.ScreenToCanvasPosition(new Vector2(0, 900))) < 1e-3f);
    }

    [Fact]
    public void AnchoredRectanglesLandOnTheScreenThroughTheCanvasScale()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(800, 450)); // scale 2 either way
        Assert.Equal(2f, canvas.Scale, 4);
        // The anchor is also the point of the image that gets placed: its bottom-left corner sits
        // 10 and 20 units in, which is 20 and 40 pixels at scale 2.
        var bottomLeft = UIFactory.CreateImage("BL", canvas.Transform, Color.White, new Vector2(0, 0), new Vector2(100, 50), new Vector2(10, 20));
        Assert.Equal(new Rect(20, 40, 200, 100), Rounded(bottomLeft.Rect.ScreenRect));

        // With a top-right anchor the offset must be negative to point inwards. The image's own
        // top-right corner ends 20 pixels from each screen edge.
        var topRight = UIFactory.CreateImage("TR", canvas.Transform, Color.White, new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10));
        Assert.Equal(new Rect(1600 - 20 - 200, 900 - 20 - 100, 200, 100), Rounded(topRight.Rect.ScreenRect));

        // A stretched child covers its parent; a scaled element grows about its pivot.
        var child = UIFactory.CreateImage("Child", topRight.Transform, Color.White, new Vector2(0.5f), Vector2.Zero);
        // The child was created with zero size, so the area it covers comes only from this call.
        child.Rect.StretchToParent();
        Assert.Equal(Rounded(topRight.Rect.ScreenRect), Rounded(child.Rect.ScreenRect));
        var centre = UIFactory.CreateImage("Centre", canvas.Transform, Color.White, new Vector2(0.5f), new Vector2(100, 100));
        // 100 units at canvas scale 2 and local scale 1.5 make 300 pixels, spread evenly around
        // the screen centre (800, 450).
        centre.Transform.LocalScale = new Vector3(1.5f);
        Assert.Equal(new Rect(800 - 150, 450 - 150, 300, 300), Rounded(centre.Rect.ScreenRect));

        // Under a canvas, world positions are screen pixels: moving the transform moves the rectangle.
        bottomLeft.Transform.Position = new Vector3(500, 300, 0);
        Assert.Equal(new Vector2(500, 300), Rounded(bottomLeft.Rect.ScreenRect).Min);
        // Moving the transform also updates the anchored position, in canvas units: 500 / 2 and
        // 300 / 2.
        Assert.Equal(new Vector2(250, 150), bottomLeft.Rect.AnchoredPosition);
    }

    [Fact]
    public void FillAmountCutsTheImageFromItsOrigin()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1600, 900));
        var bar = UIFactory.CreateFillBar("Bar", canvas.Transform, Color.Black, Color.Green, new Vector2(0.5f), new Vector2(200, 20));
        Assert.Equal(ImageType.Filled, bar.Type);
        bar.FillAmount = 0.25f;
        // The first and third numbers are the left and right edges of the visible part, as
        // fractions of the width.
        Assert.Equal((0f, 0f, 0.25f, 1f), bar.VisibleFraction);
        // Origin 1 fills from the right, so a quarter fill shows the part from 1 - 0.25 = 0.75 up
        // to 1.
        bar.FillOrigin = 1;
        Assert.Equal((0.75f, 0f, 1f, 1f), bar.VisibleFraction);
        // Values outside 0 to 1 are clamped when set, so reading the property back gives the
        // clamped value.
        bar.FillAmount = 3f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = -1f;
        Assert.Equal(0f, bar.FillAmount);
        // A simple image ignores the fill amount: it is 0 here, yet the whole image is visible.
        bar.Type = ImageType.Simple;
        Assert.Equal((0f, 0f, 1f, 1f), bar.VisibleFraction);
    }

    [Fact]
    public void TextUsesTheUIFontAndMarksMissingCharacters()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1600, 900));
        var text = UIFactory.CreateText("Label", canvas.Transform, "Score: 10 \u2713", 20, Color.White, new Vector2(0.5f), new Vector2(200, 30));
        Assert.Same(UIFonts.Regular, text.Font);
        // The UI font has no check mark, so one question mark stands in its place in DisplayValue.
        Assert.Equal("Score: 10 ?", text.DisplayValue);
    }

    [Fact]
    public void A_screen_of_another_shape_keeps_every_element_at_its_anchor()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var corner = UIFactory.CreateImage("Corner", canvas.Transform, Color.White, new Vector2(1f, 1f), new Vector2(100, 50), new Vector2(-10, -10));
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, Color.White, new Vector2(0f, 0.5f), new Vector2(200, 200), new Vector2(20, 0));
        var child = UIFactory.CreateImage("Child", panel.Transform, Color.White, new Vector2(1f, 0f), new Vector2(20, 20));
        var moved = UIFactory.CreateImage("Moved", canvas.Transform, Color.White, new Vector2(0.5f, 0f), new Vector2(40, 40), new Vector2(0, 30));
        moved.Transform.LocalPosition += new Vector3(5, 0, 0); // moved by code: the offset stays
        // A square screen, a very wide one and one equal to the reference size give different
        // scales and shapes in turn.
        foreach (var (w, h) in new[] { (1000, 1000), (1920, 600), (1280, 720) })
        {
            Screen.SetSize(w, h);
            // The frame gives the layout a chance to follow the new screen size before anything is
            // read.
            Host.RunFrames(1);
            float s = canvas.Scale;
            // The corner image stays 10 units from the top and right edges, whatever the scale.
            Assert.Equal(Round(new Vector2(w - 10 * s, h - 10 * s)), Round(corner.Rect.ScreenRect.Max));
            // The panel hangs from the middle of the left edge and is 200 units high, so its
            // bottom lies 100 units below the middle.
            Assert.Equal(Round(new Vector2(20 * s, h / 2f - 100 * s)), Round(panel.Rect.ScreenRect.Min));
            // The child sits in the panel's bottom-right corner: its left edge plus its 20 units
            // of width meets the panel's right edge.
            Assert.Equal(Round(panel.Rect.ScreenRect.Min + new Vector2(200 * s, 0)), Round(child.Rect.ScreenRect.Min + new Vector2(20 * s, 0)));
            // Half the height, 20 units, is taken off the centre to get the bottom edge, which
            // stays 30 units up. The 5 units added by code scale along with the rest.
            Assert.Equal(Round(new Vector2(w / 2f + 5 * s, 30 * s)), Round(moved.Rect.ScreenRect.Center - new Vector2(0, 20 * s)));
        }
    }

    /// <summary>
    /// One decimal is enough to hide float noise from the division and multiplication by the scale.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));

    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
