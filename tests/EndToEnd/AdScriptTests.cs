using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// Starts the real game program in a small 640x360 window with the scripted ads run and checks its screenshots
/// for what a player sees: the interstitial's creative with its close button up, the rewarded video halfway
/// (no close button, the progress bar half full) and at its end, then the banner strip over the game.
/// </summary>
public sealed class AdScriptTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [DisplayFact]
    public void The_scripted_ads_run_saves_an_interstitial_with_its_close_button_a_rewarded_video_with_its_progress_and_the_banner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            // The mediated ads alone: the shipped remote values give own ads turns too.
            OwnAdsTests.WriteRemoteValues(Path.Combine(dir, "data"), OwnAdsTests.MediatedOnly);
            var (code, output) = GameProgram.Run(Timeout, "--script", "ads", "--script-shots", shots, "--data-root", Path.Combine(dir, "data"), "--width", "640", "--height", "360");
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("script ads: finished", output);

            var interstitial = Screenshot.Load(Path.Combine(shots, "interstitial.png"));
            Assert.Equal((640, 360), (interstitial.Width, interstitial.Height));
            Assert.True(interstitial.Share(0.3, 0.35, 0.7, 0.65, IsCard) > 0.4, "the card of the creative in the middle");
            Assert.True(interstitial.Share(0.0, 0.3, 0.08, 0.7, IsCard) < 0.01, "a dark backdrop around the card");
            Assert.True(CloseCorner(interstitial) > 0.05, "the close button is up in the top right corner");

            var halfway = Screenshot.Load(Path.Combine(shots, "rewarded-progress.png"));
            Assert.True(halfway.Share(0.3, 0.35, 0.7, 0.65, IsCard) > 0.4, "the card of the video's creative");
            Assert.True(CloseCorner(halfway) < 0.01, "no close button while the video runs");
            Assert.True(IsBar(halfway.At(0.3, 0.995)) && !IsBar(halfway.At(0.75, 0.995)), "the progress bar is about half full");

            var leave = Screenshot.Load(Path.Combine(shots, "rewarded-leave.png"));
            Assert.True(leave.Share(0.4, 0.42, 0.6, 0.52, IsWhite) > 0.5, "the leave question's panel over the video");

            var end = Screenshot.Load(Path.Combine(shots, "rewarded-end.png"));
            Assert.True(IsBar(end.At(0.3, 0.995)) && IsBar(end.At(0.97, 0.995)), "the progress bar is full");
            Assert.True(CloseCorner(end) > 0.05, "the close button is up at the end");

            var banner = Screenshot.Load(Path.Combine(shots, "banner.png"));
            // 50 pixels high at this size: paper at its left end and in the gap between the texts and the button.
            foreach (var fy in new[] { 1 - 10 / 360.0, 1 - 40 / 360.0 })
                Assert.True(IsWhite(banner.At(0.005, fy)) && IsWhite(banner.At(0.6, fy)), $"the banner strip at y={fy:0.000}");
            Assert.False(IsWhite(banner.At(0.005, 1 - 56 / 360.0)), "the game just above the strip");
            var sky = banner.At(0.5, 0.02);
            Assert.True(sky.B > 200 && sky.G > 150, $"the game's sky, not an ad's dark backdrop, at the top: {sky}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Light pixels of the close button's ring and cross.
    private static double CloseCorner(Screenshot s) => s.Share(594 / 640.0, 5 / 360.0, 638 / 640.0, 45 / 360.0, c => c.R > 200 && c.G > 200 && c.B > 200);

    // With the game's SDK up the keys go through the mediation SDK, whose creatives take any app's accent:
    // a card is a bright, saturated colour, which the dark backdrop is not.
    private static bool IsCard(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 70;
    private static bool IsBar(Color c) => c.R > 220 && c.G > 130 && c.G < 200 && c.B < 100;
    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
}
