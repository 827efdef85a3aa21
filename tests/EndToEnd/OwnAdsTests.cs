using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The real program in a window with its embedded backend and remote values that pace own ads against mediated
/// ones: the own banner at the bottom, a mediated interstitial then an own one (its video creative drawn full
/// screen), a tap on it opening the local store page, the close reported and the banner back; two own rewarded
/// videos, watched to the end (reward) and closed early (none). Mediated ads are answered headlessly.
/// </summary>
public sealed class OwnAdsTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>Interstitials alternate (every second one is own), every rewarded video and banner turn is own.</summary>
    public const string AlternatingPacing = """
        {
          "CORE_CONFIG_DIFF": "",
          "BannerRefreshTime": "60",
          "KestrelInterstitialInterval": "2",
          "CpInterstitialPossibleFirst": "TRUE",
          "KestrelRewardedInterval": "1",
          "CpRewardedPossibleFirst": "TRUE",
          "KestrelBannerInterval": "1"
        }
        """;

    /// <summary>No own full-screen ads and no own banner turns: the mediated ads alone, with the tester panel on.</summary>
    public const string MediatedOnly = """
        { "CORE_CONFIG_DIFF": "", "BannerRefreshTime": "20", "TESTER_GUI_ON": "TRUE",
          "KestrelInterstitialInterval": "-1", "KestrelRewardedInterval": "-1", "KestrelBannerInterval": "0" }
        """;

    /// <summary>Writes the backend's remote values for a run on <paramref name="dataRoot"/> before it starts.</summary>
    public static void WriteRemoteValues(string dataRoot, string json)
    {
        var backend = Path.Combine(dataRoot, "persistent", "backend");
        Directory.CreateDirectory(backend);
        File.WriteAllText(Path.Combine(backend, "remote-config.json"), json);
    }

    [DisplayFact]
    public void Own_and_mediated_ads_alternate_by_the_pacing_clicks_open_the_store_page_and_only_a_watched_video_is_rewarded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        var data = Path.Combine(dir, "data");
        var passed = false;
        try
        {
            WriteRemoteValues(data, AlternatingPacing);
            var (code, output) = GameProgram.Run(Timeout, "--script", "own-ads", "--script-shots", shots, "--data-root", data,
                "--mediation", "answer=watch", "--width", "1280", "--height", "720");
            void Check(bool condition, string what)
            {
                if (!condition) Assert.Fail($"{what} (pictures in {shots})\n{output}");
            }
            Check(code == 0, $"the game exited with {code}");
            Check(output.Contains("script own-ads: finished", StringComparison.Ordinal), "the script finished without a wrong outcome");
            foreach (var unit in new[] { "Interstitial", "Rewarded video", "Banner" })
                Check(System.Text.RegularExpressions.Regex.IsMatch(output, "own-ads: tester panel: " + unit + " = [^\n]* / yes"), "the tester panel shows the own " + unit + " ready");
            Check(output.Contains("own-ads: interstitial sources in order: mediated, own", StringComparison.Ordinal), "a mediated interstitial, then the own one");
            Check(output.Contains("own-ads: banner hidden under the full-screen ad: True", StringComparison.Ordinal), "the banner stepped aside");
            var store = output.Split('\n').FirstOrDefault(l => l.Contains("Store page opened: ", StringComparison.Ordinal)) ?? "";
            Check(store.Contains("http://127.0.0.1:", StringComparison.Ordinal) && store.Contains("/store/apps/details?id=com.tessaro.", StringComparison.Ordinal)
                && store.Contains("(HTTP 200)", StringComparison.Ordinal), "the tap opened the backend's store page: " + store);
            Check(output.Contains("own-ads: own interstitial closed, reported hidden: True", StringComparison.Ordinal), "the close reported hidden");
            Check(output.Contains("own-ads: own banner back after the interstitial: True", StringComparison.Ordinal), "the banner came back");
            Check(output.Contains("own-ads: rewarded watched to the end (reached end True): reward granted", StringComparison.Ordinal), "a watched video is rewarded");
            Check(output.Contains("own-ads: rewarded closed early (reached end False): reward not granted", StringComparison.Ordinal), "an early close is not");

            var banner = Screenshot.Load(Path.Combine(shots, "own-banner.png"));
            var (strip, stripShare) = Flat(banner, 0.3, 0.9, 0.7, 0.97);
            Check(stripShare > 0.5 && IsPicture(strip), $"the own banner's flat picture in a strip at the bottom centre ({strip}, {stripShare:0.00})");
            Check(Flat(banner, 0.0, 0.9, 0.1, 0.97).Colour != strip, "the strip does not span the window");
            Check(IsSky(banner.At(0.5, 0.03)), "the game above it");
            // The billboard left of the path plays the embedded square's video.
            var (square, squareShare) = Flat(banner, 0.33, 0.39, 0.38, 0.47);
            Check(squareShare > 0.4 && IsPicture(square), $"the embedded square's video on the billboard ({square}, {squareShare:0.00})");

            var interstitial = Screenshot.Load(Path.Combine(shots, "own-interstitial.png"));
            var (card, cardShare) = Flat(interstitial, 0.4, 0.2, 0.6, 0.8);
            Check(cardShare > 0.5 && IsPicture(card), $"the own interstitial's video creative in the middle ({card}, {cardShare:0.00})");
            Check(interstitial.Share(0.0, 0.2, 0.25, 0.8, IsBlack) > 0.9, "over a black backdrop across the window");
            Check(interstitial.Share(0.93, 0.05, 0.97, 0.13, IsLight) > 0.02, "its close button in the top right corner");

            var back = Screenshot.Load(Path.Combine(shots, "own-banner-back.png"));
            Check(Flat(back, 0.3, 0.9, 0.7, 0.97).Colour == strip && IsSky(back.At(0.5, 0.03)), "the game again with the same own banner back");

            foreach (var name in new[] { "own-rewarded-end.png", "own-rewarded-early.png" })
            {
                var (video, share) = Flat(Screenshot.Load(Path.Combine(shots, name)), 0.4, 0.2, 0.6, 0.8);
                Check(share > 0.5 && IsPicture(video), $"the rewarded video's creative in {name} ({video}, {share:0.00})");
            }
            passed = true;
        }
        finally
        {
            if (passed) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The backend's creatives are flat cards: the most common colour of a region (to 1/16 steps) and its share.
    private static ((int R, int G, int B) Colour, double Share) Flat(Screenshot s, double x0, double y0, double x1, double y1)
    {
        var counts = new Dictionary<(int, int, int), int>();
        int total = 0;
        for (int y = (int)(y0 * s.Height); y < (int)(y1 * s.Height); y++)
            for (int x = (int)(x0 * s.Width); x < (int)(x1 * s.Width); x++)
            {
                var c = s.Pixel(x, y);
                var key = (c.R / 16, c.G / 16, c.B / 16);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        var top = counts.MaxBy(kv => kv.Value);
        return (top.Key, (double)top.Value / Math.Max(1, total));
    }

    // A picture's colour: neither the backdrop's black, nor light paper, nor the sky.
    private static bool IsPicture((int R, int G, int B) c) =>
        Math.Max(c.R, Math.Max(c.G, c.B)) >= 6 && Math.Min(c.R, Math.Min(c.G, c.B)) < 12 && !(c.B >= 12 && c.G >= 9);

    private static bool IsSky(Color c) => c.B > 200 && c.G > 150 && c.R < 180;
    private static bool IsBlack(Color c) => c.R < 20 && c.G < 20 && c.B < 20;
    private static bool IsLight(Color c) => c.R > 200 && c.G > 200 && c.B > 200;
}
