using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// A monetization engineer's session with the real program in a window: the consent screen at the first start,
/// answered with clicks; ads initialised; the tester panel opened with F1; its buttons ask for the banner and an
/// interstitial (again while none is loaded yet); the interstitial's close button closes the ad, and the banner
/// is at the bottom over the game. Each step is checked on a picture of the window.
/// </summary>
public sealed class TesterPanelTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void A_tester_answers_the_consent_opens_the_panel_shows_an_interstitial_closes_it_and_sees_the_banner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        var passed = false;
        // The panel's buttons ask for mediated ads; the shipped remote values would give own ads turns too.
        OwnAdsTests.WriteRemoteValues(Path.Combine(dir, "data"), OwnAdsTests.MediatedOnly);
        using var game = GameProgram.Start("--consent", "ask", "--data-root", Path.Combine(dir, "data"), "--width", "1280", "--height", "720");
        void Check(bool condition, string what)
        {
            if (!condition) Assert.Fail($"{what} (pictures in {shots})\n{game.Output}");
        }
        try
        {
            var window = new WindowCapture(game.Process.Id);
            Check(game.WaitFor("Publisher backend serving on", StartTimeout), "the game started");

            // The consent screen: a paper panel with three switches, off (a band of a row or two is a text line's smoothed edge).
            var consent = Poll(() => window.Save(Path.Combine(shots, "consent.png")), s => s.Share(0.2, 0.1, 0.8, 0.9, IsPaper) > 0.5, TimeSpan.FromSeconds(30));
            var switches = consent.Bands(0.7, 0.3, 0.95, 0.9, IsSwitchOff, 20, minRows: 8);
            Check(switches.Count == 3, $"three switches on the consent screen, found {switches.Count}");
            Check(!game.Output.Contains("Mivra :: InitAds", StringComparison.Ordinal), "no ads before the consent is answered");
            // Clicked as a player does; a click the window missed (the first one after the pointer came in) is made again.
            window.Hover(640, 360);
            var answered = consent;
            for (var round = 0; round < 4 && answered.Bands(0.7, 0.3, 0.95, 0.9, IsSwitchOn, 20, minRows: 8).Count < 3; round++)
            {
                foreach (var (x, y) in answered.Bands(0.7, 0.3, 0.95, 0.9, IsSwitchOff, 20, minRows: 8)) window.Click(x, y);
                Thread.Sleep(300);
                answered = window.Save(Path.Combine(shots, "consent-answered.png"));
            }
            Check(answered.Bands(0.7, 0.3, 0.95, 0.9, IsSwitchOn, 20, minRows: 8).Count == 3, "the three switches are on");
            var play = answered.Bands(0.35, 0.75, 0.65, 1.0, IsConfirm, 60);
            Check(play.Count == 1, "the Play button is enabled");
            window.Click(play[0].X, play[0].Y);

            Check(game.WaitFor("Mivra :: InitAds :: ads initialised", StartTimeout), "ads initialised after the consent");
            Check(game.WaitFor("Mivra :: CreateTesterPanel", StartTimeout), "the backend's remote values turned the tester panel on");

            // F1 opens the panel: a dark panel over the whole window, a title and a row of blue buttons at the bottom.
            window.Key("F1", 640, 360);
            var panel = Poll(() => window.Save(Path.Combine(shots, "panel.png")), s => s.Share(0.05, 0.2, 0.95, 0.8, IsPanel) > 0.6, TimeSpan.FromSeconds(10));
            Check(game.Output.Contains("Mivra :: TesterGUI :: opened", StringComparison.Ordinal), "the panel says it opened");
            // The title is thin smoothed type: few of its pixels carry the full yellow.
            Check(panel.Share(0.01, 0.02, 0.3, 0.09, IsHeading) > 0.001, "the panel's yellow title and headings");
            Check(panel.Share(0.02, 0.15, 0.5, 0.8, IsInk) > 0.003, "light text on the panel");
            var buttons = ButtonsIn(panel);
            Check(buttons.Count == 5, $"five action buttons in a row, found {buttons.Count}");

            window.Click(buttons[2].X, buttons[2].Y); // Show banner
            Check(game.WaitFor("Mivra :: TesterGUI :: Show banner", TimeSpan.FromSeconds(5)), "the Show banner button was pressed");

            // Interstitial: a tester presses again while no interstitial is loaded yet.
            Screenshot? ad = null;
            for (var attempt = 0; attempt < 15 && ad is null; attempt++)
            {
                window.Click(buttons[0].X, buttons[0].Y);
                ad = TryPoll(() => window.Save(Path.Combine(shots, "interstitial.png")), s => s.Share(0.3, 0.35, 0.7, 0.65, IsCard) > 0.4, TimeSpan.FromSeconds(2));
            }
            Check(ad is not null, "an interstitial came up after pressing the panel's Interstitial button");
            Check(ad!.Share(0.05, 0.2, 0.95, 0.8, IsPanel) < 0.2, "the panel stepped aside for the ad");

            // Its close button comes after a countdown, in the top right corner.
            var closable = Poll(() => window.Save(Path.Combine(shots, "interstitial-close.png")), s => CloseCorner(s) > 0.05, TimeSpan.FromSeconds(15));
            Check(closable.Share(0.3, 0.35, 0.7, 0.65, IsCard) > 0.4, "the card is still up with the close button");
            var close = closable.Bands(0.925, 0.01, 0.999, 0.13, IsLight, 2);
            Check(close.Count >= 1, "the close button's light pixels");
            var (cx, cy) = (close.Sum(c => c.X) / close.Count, (close[0].Y + close[^1].Y) / 2);
            window.Click(cx, cy);

            // The ad and the panel are gone, the game is back and the banner strip is at the bottom.
            var banner = Poll(() => window.Save(Path.Combine(shots, "banner.png")), s => BannerStrip(s) && IsSky(s.At(0.5, 0.02)), TimeSpan.FromSeconds(15));
            Check(game.Output.Contains("Mivra :: InitAds", StringComparison.Ordinal), "still running");
            Check(banner.Share(0.05, 0.2, 0.95, 0.8, IsPanel) < 0.2, "the panel is closed");
            passed = true;
        }
        finally
        {
            if (passed) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Takes pictures until one satisfies <paramref name="ok"/>; fails after <paramref name="timeout"/> with the last one kept.</summary>
    private static Screenshot Poll(Func<Screenshot> take, Func<Screenshot, bool> ok, TimeSpan timeout) =>
        TryPoll(take, ok, timeout) ?? throw new Xunit.Sdk.XunitException("the window never showed what was expected; see the last picture taken");

    private static Screenshot? TryPoll(Func<Screenshot> take, Func<Screenshot, bool> ok, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shot = take();
            if (ok(shot)) return shot;
            if (clock.Elapsed > timeout) return null;
            Thread.Sleep(250);
        }
    }

    // The action buttons: runs of blue along the middle of the lowest band of blue rows.
    private static List<(int X, int Y)> ButtonsIn(Screenshot s)
    {
        var bands = s.Bands(0.0, 0.75, 1.0, 1.0, IsButton, 200);
        if (bands.Count == 0) return [];
        // Along a row above the labels: up from the band's middle at the left edge of its first button.
        var y = bands[^1].Y;
        var left = 0;
        while (left < s.Width && !IsButton(s.Pixel(left, y))) left++;
        while (y > 0 && IsButton(s.Pixel(left + 4, y - 1))) y--;
        y += 3;
        var runs = new List<(int X, int Y)>();
        var start = -1;
        for (var x = 0; x <= s.Width; x++)
        {
            var blue = x < s.Width && IsButton(s.Pixel(x, y));
            if (blue && start < 0) start = x;
            if (!blue && start >= 0)
            {
                if (x - start > 40) runs.Add(((start + x) / 2, y));
                start = -1;
            }
        }
        return runs;
    }

    // The strip (50 pixels high here): paper at its left end and in the gap between the texts and the button, the game above it.
    private static bool BannerStrip(Screenshot s) =>
        new[] { 10, 40 }.All(up => IsPaper(s.Pixel(4, s.Height - up)) && IsPaper(s.Pixel((int)(s.Width * 0.6), s.Height - up)))
        && !IsPaper(s.Pixel(4, s.Height - 56));

    private static double CloseCorner(Screenshot s) => s.Share(0.928, 0.014, 0.997, 0.125, IsLight);

    private static bool IsPaper(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
    private static bool IsLight(Color c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool IsSwitchOff(Color c) => Near(c, 168, 173, 184, 14);
    private static bool IsSwitchOn(Color c) => Near(c, 41, 158, 87, 14);
    private static bool IsConfirm(Color c) => Near(c, 33, 112, 219, 14);
    private static bool IsPanel(Color c) => Near(c, 18, 20, 28, 8);
    private static bool IsHeading(Color c) => c.R > 220 && c.G > 170 && c.G < 230 && c.B < 120;
    private static bool IsInk(Color c) => c.R > 150 && c.G > 150 && c.B > 160 && Math.Abs(c.R - c.B) < 40;
    private static bool IsButton(Color c) => Near(c, 41, 107, 217, 16);
    private static bool IsSky(Color c) => c.B > 200 && c.G > 150;

    // With the game's SDK up the creatives take any app's accent: a card is a bright, saturated colour.
    private static bool IsCard(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 70;

    private static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
