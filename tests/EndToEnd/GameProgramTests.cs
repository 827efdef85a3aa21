using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// Starts the real game program in a 1280x720 window with the scripted run of the level and checks the saved
/// screenshots for what a player sees at the start, at the first collapse and on the success screen.
/// </summary>
public sealed class GameProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [DisplayFact]
    public void The_scripted_level_shows_the_banner_a_first_hits_flash_a_collapse_and_the_success_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            var (code, output) = GameProgram.Run(Timeout, "--script", "level", "--script-shots", shots, "--data-root", Path.Combine(dir, "data"), "--width", "1280", "--height", "720");
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("script level: finished", output);

            var start = Screenshot.Load(Path.Combine(shots, "start.png"));
            Assert.Equal((1280, 720), (start.Width, start.Height));
            // The sky at the very top, the banner's red title in the dark band, grass in the lower half.
            Assert.True(IsSky(start.At(0.5, 0.01)), $"sky expected, got {start.At(0.5, 0.01)}");
            Assert.True(start.Share(0.2, 0.12, 0.8, 0.28, IsBannerRed) > 0.03, "the enemies-coming title is on screen");
            Assert.True(start.Share(0.0, 0.6, 0.3, 0.8, IsGrass) > 0.5, "grass below the horizon");

            var hit = Screenshot.Load(Path.Combine(shots, "hit.png"));
            // The first hit flashes the stickman under the crosshair a warm white: nothing else near the view centre is
            // that colour (the sky and clouds are bluer, the path and the stickmen darker or redder).
            double Flash(Screenshot s) => s.Share(0.46, 0.42, 0.54, 0.6, IsFlash);
            // (The crosshair's soft rim over the path comes close to that colour too, before the hit and after it.)
            Assert.True(Flash(hit) > Flash(start) + 0.03, $"the hit stickman flashes: {Flash(hit):0.0000} of the centre, {Flash(start):0.0000} before");

            var collapse = Screenshot.Load(Path.Combine(shots, "collapse.png"));
            // The first stickman lies in red cubes on the ground around the crosshair. Standing stickmen are red too,
            // so only red with ground just above and just below it counts: debris, not an upright figure.
            double Debris(Screenshot s) => s.ShareLyingOn(0.35, 0.45, 0.65, 0.62, IsEnemyRed, IsGround, 10);
            Assert.True(Debris(start) < 0.0005, $"no debris before the first hit, got {Debris(start):0.0000}");
            Assert.True(Debris(collapse) > 0.004, $"red voxel debris on the ground around the view centre, got {Debris(collapse):0.0000}");

            var success = Screenshot.Load(Path.Combine(shots, "success.png"));
            // The gold ribbon runs across the screen behind the title; the overlay darkens the rest.
            foreach (var x in new[] { 0.03, 0.25, 0.75, 0.97 })
                Assert.True(IsGold(success.At(x, 0.37)), $"gold ribbon at x={x}, got {success.At(x, 0.37)}");
            Assert.True(success.Share(0.3, 0.33, 0.7, 0.47, IsWhite) > 0.05, "the white title on the ribbon");
            Assert.True(Brightness(success.At(0.5, 0.01)) < Brightness(start.At(0.5, 0.01)) - 40, "the overlay darkens the sky");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsSky(Color c) => c.B > 200 && c.B > c.R + 40 && c.G > 150;
    private static bool IsGrass(Color c) => c.G > c.R + 30 && c.G > c.B + 40;
    private static bool IsBannerRed(Color c) => c.R > 200 && c.G < 110 && c.B < 100;
    private static bool IsEnemyRed(Color c) => c.R > 120 && c.G < 70 && c.B < 70;
    private static bool IsPath(Color c) => c.R > 190 && c.G > 160 && c.G < 210 && c.B > 100 && c.B < 150;
    private static bool IsGround(Color c) => IsGrass(c) || IsPath(c);
    private static bool IsGold(Color c) => c.R > 220 && c.G > 160 && c.G < 230 && c.B < 80;
    private static bool IsFlash(Color c) => c.R > 225 && c.G > 190 && c.B > 175 && c.R > c.B + 20;
    private static bool IsWhite(Color c) => c.R > 230 && c.G > 230 && c.B > 230;
    private static int Brightness(Color c) => (c.R + c.G + c.B) / 3;
}
