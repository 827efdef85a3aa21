/*
 * Runs the real game program with different --screenshot-at values and judges it from outside, by
 * its exit code, its output and the PNG files it leaves. One test lets a valid list play out in a
 * window, the other passes malformed lists and expects a refusal.
 */
namespace EndToEnd;

/// <summary>The program's screenshot times given as a comma-separated list.</summary>
public sealed class ScreenshotOptionTests
{
    [DisplayFact]
    public void A_list_of_times_saves_one_numbered_screenshot_per_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "x.png");
            // Both times fall before the quit at 1.5 seconds, so both pictures are due while the
            // game still runs.
            var (code, output) = GameProgram.Run(TimeSpan.FromMinutes(1), "--screenshot", shot, "--screenshot-at", "0.5,1", "--quit-after", "1.5",
                "--consent", "grant", "--no-backend", "--data-root", Path.Combine(dir, "data"), "--width", "640", "--height", "360");
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            // Names are numbered from 1 in front of the extension. GetFiles promises no order,
            // hence the sort, and an extra unnumbered x.png would fail the comparison too.
            Assert.Equal(new[] { "x-1.png", "x-2.png" }, Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).Order());
            foreach (var name in new[] { "x-1.png", "x-2.png" })
            {
                var picture = Screenshot.Load(Path.Combine(dir, name));
                Assert.Equal((640, 360), (picture.Width, picture.Height));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The cases are an empty entry, a wrong separator and a negative time.
    /// </summary>
    [Theory]
    [InlineData("3,,15")]
    [InlineData("3;8")]
    [InlineData("-2")]
    public void A_list_with_something_other_than_a_time_is_refused_before_a_window_opens(string value)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = GameProgram.Run(TimeSpan.FromMinutes(1), "--screenshot", Path.Combine(dir, "x.png"), "--screenshot-at", value, "--quit-after", "1");
            Assert.Equal(2, code);
            Assert.Contains("--screenshot-at takes times in seconds", output);
            // The test itself does not create the directory, and enumerating a missing one throws,
            // so existence is checked first.
            Assert.False(Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*.png").Any());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
