using Raylib_cs;

namespace EndToEnd;

/// <summary>The first start's consent screen as the player sees it: a rounded light panel over a dark backdrop, its texts in the system's TrueType font.</summary>
public sealed class ConsentScreenTests
{
    [DisplayFact]
    public void The_consent_screen_is_drawn_in_the_TrueType_font_on_a_rounded_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "consent.png");
            // The screen stays up until answered: a late shot still finds it on a busy machine.
            var (code, output) = GameProgram.Run(TimeSpan.FromMinutes(2), "--consent", "ask", "--screenshot", shot, "--screenshot-at", "8", "--quit-after", "8.5",
                "--data-root", Path.Combine(dir, "data"), "--width", "1280", "--height", "720");
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.DoesNotContain("No UI font found", output);
            var s = Screenshot.Load(shot);

            // The panel (900 wide, centred) is light; the backdrop around it dark; its corners are cut round.
            Assert.True(s.Share(0.16, 0.1, 0.84, 0.9, IsPaper) > 0.75, "a light panel in the middle");
            Assert.True(s.Share(0.0, 0.0, 0.1, 1.0, IsPaper) < 0.01, "a dark backdrop at the sides");
            var (left, top) = PanelCorner(s);
            Assert.False(IsPaper(s.Pixel(left, top)), $"the panel's corner at ({left}, {top}) is rounded off");
            Assert.True(IsPaper(s.Pixel(left + 14, top + 14)), "inside the rounded corner");

            // The heading: dark ink, smoothed by the font's filtering into many shades of grey (a pixel font draws two).
            var heading = Region(s, left + 20, top + 20, left + 520, top + 58);
            Assert.True(heading.Count(IsInk) > 1500, $"{heading.Count(IsInk)} ink pixels in the heading");
            var shades = heading.Where(c => !IsPaper(c) && !IsInk(c)).Select(c => (c.R + c.G + c.B) / 24).Distinct().Count();
            Assert.True(shades >= 15, $"{shades} shades between ink and paper");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Help_lists_the_developer_option()
    {
        var (code, output) = GameProgram.Run(TimeSpan.FromMinutes(1), "--help");
        Assert.Equal(0, code);
        Assert.Contains("--dev", output);
        Assert.Contains("Q enters the next stage", output);
    }

    // The first light pixel along the panel's top edge row and left edge column, found from the screen's centre.
    private static (int Left, int Top) PanelCorner(Screenshot s)
    {
        int cx = s.Width / 2, cy = s.Height / 2;
        int top = 0;
        while (top < cy && !IsPaper(s.Pixel(cx, top))) top++;
        int left = 0;
        while (left < cx && !IsPaper(s.Pixel(left, cy))) left++;
        return (left, top);
    }

    private static List<Color> Region(Screenshot s, int x0, int y0, int x1, int y1)
    {
        var list = new List<Color>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) list.Add(s.Pixel(x, y));
        return list;
    }

    private static bool IsPaper(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
    private static bool IsInk(Color c) => c.R < 60 && c.G < 60 && c.B < 70;
}
