/*
 * Checks how the UI picks its regular and bold faces and that text widths measured without a
 * window match what raylib measures for a loaded font. The headless tests either point UIFonts at
 * chosen paths or use the system's fonts, then compare the resulting Font objects and widths. The
 * window test needs a real window because it loads font atlases as textures, and it compares both
 * measurements at several sizes.
 */
using System.Numerics;
using Raylib_cs;
using Veyra;
using Veyra.Tests.Rendering;

namespace Veyra.Tests.UI;

/// <summary>The UI's TrueType faces: found on the system, measured as drawn, and the built-in font when none is there.</summary>
public sealed class UIFontTests : EngineFixture
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Without_a_font_file_the_built_in_font_draws_the_UI_with_a_warning()
    {
        using var log = EngineLog.Capture();
        // Neither path is ever created under Root, so the search for both faces comes up empty.
        UIFonts.SetSearchPaths(new[] { Path.Combine(Root, "missing.ttf") }, new[] { Path.Combine(Root, "missing-bold.ttf") });
        Assert.Same(Font.GetBuiltin(Font.BuiltinName), UIFonts.Regular);
        Assert.False(UIFonts.HasBoldFace);
        Assert.True(log.Contains(LogLevel.Warning, "No UI font found"), string.Join("\n", log.Messages(LogLevel.Warning)));
        var text = UIFactory.CreateText("t", UIFactory.CreateCanvas("c", new Vector2(1280, 720)).Transform, "\u2022 x", 20, Color.White, new Vector2(0.5f), new Vector2(100, 30));
        Assert.Same(Font.GetBuiltin(Font.BuiltinName), text.Font);
        // The built-in font shows the bullet U+2022 as a question mark, while the plain characters
        // pass through.
        Assert.Equal("? x", text.DisplayValue);
        // Looked for once per run: no second warning.
        _ = UIFonts.Bold;
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("No UI font found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_passed_over_for_the_next_one()
    {
        var junk = Path.Combine(Root, "junk.ttf");
        // Eight bytes cannot hold a usable font, so the file exists but fails to load. That
        // differs from the missing path case.
        File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 3, 0, 0 });
        Assert.Null(Font.LoadFile(junk));
        UIFonts.SetSearchPaths(new[] { junk, DejaVu }, new[] { junk });
        Assert.Equal(DejaVu, UIFonts.Regular.FilePath);
        // The bold list holds only the junk file, so Bold falls back to the very same object as
        // Regular, and HasBoldFace tells callers that no separate face exists.
        Assert.Same(UIFonts.Regular, UIFonts.Bold);
        Assert.False(UIFonts.HasBoldFace);
    }

    [Fact]
    public void The_system_font_is_proportional_knows_its_characters_and_scales_with_the_size()
    {
        // The set-up scripts install it: its absence is a set-up fault, not a reason to skip.
        var font = UIFonts.Regular;
        Assert.True(font.IsScalable, "the UI font is a TrueType file (fonts-dejavu-core)");
        Assert.True(UIFonts.HasBoldFace);
        Assert.True(font.HasCharacter('\u2022') && font.HasCharacter('\u2019') && font.HasCharacter('\u00E9'));
        Assert.False(font.HasCharacter('\u2713'));

        float narrow = font.MeasureWidth("iiiiiiii", 20), wide = font.MeasureWidth("MMMMMMMM", 20);
        // In a fixed-width font the two strings would measure the same, so the wide gap shows that
        // each character has its own advance.
        Assert.True(narrow * 2.5f < wide, $"i x8 {narrow}, M x8 {wide}");
        Assert.True(UIFonts.Bold.MeasureWidth("Play the game", 20) > font.MeasureWidth("Play the game", 20));
        // Widths follow the size, within the rounding of each atlas's advances.
        float w16 = font.MeasureWidth("Thank you for downloading the game!", 16), w48 = font.MeasureWidth("Thank you for downloading the game!", 48);
        // The exact ratio would be 48 / 16 = 3; the range leaves room for advances rounded
        // differently in each atlas.
        Assert.InRange(w48 / w16, 2.8f, 3.25f);
        // Widths must add up across a split, so no extra spacing or kerning may appear between b
        // and c.
        Assert.Equal(font.MeasureWidth("ab", 30) + font.MeasureWidth("cd", 30), font.MeasureWidth("abcd", 30), 0.001f);
        // A line break starts a new line, and the widest line alone decides the width.
        Assert.Equal(font.MeasureWidth("longer line", 30), font.MeasureWidth("short\nlonger line", 30));
    }
}

/// <summary>A window draws the UI's font exactly as wide as it is measured headless.</summary>
public sealed class UIFontWindowTests
{
    [WindowFact]
    public void The_drawn_width_is_the_measured_width_at_every_atlas_size()
    {
        // The GUID gives each run its own data folder, so runs cannot disturb one another.
        var root = Path.Combine(Path.GetTempPath(), "veyra-font-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, TargetFrameRate = 0 }, new HostOptions { DataRoot = root, LogToConsole = false, Clock = new ManualClock() });
            var font = UIFonts.Regular;
            Assert.True(font.IsScalable);
            const string sample = "Personalized ads and content, Tessaro\u2019s terms";
            foreach (var size in new[] { 14f, 17f, 22f, 30f, 64f, 84f })
            {
                var atlas = Font.AtlasSizeFor(size);
                // Loaded with the same file, atlas size and code points that the engine's font
                // reports, so both sides work from matching glyph advances.
                var loaded = Raylib.LoadFontEx(font.FilePath!, atlas, font.AtlasCodePoints, font.AtlasCodePoints.Length);
                try
                {
                    // An id of zero would mean no texture was created, and the width comparison
                    // would then prove nothing.
                    Assert.NotEqual(0u, loaded.Texture.Id);
                    // The spacing argument is zero because MeasureTextEx would otherwise add it
                    // between characters and widen the result.
                    Assert.Equal(Raylib.MeasureTextEx(loaded, sample, size, 0f).X, font.MeasureWidth(sample, size), 0.01f);
                }
                finally
                {
                    Raylib.UnloadFont(loaded);
                }
            }
        }
        finally
        {
            // The host is disposed on leaving the try block, before this runs, so the folder is
            // deleted after its user is gone. A failed delete is swallowed so that it cannot hide
            // the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
