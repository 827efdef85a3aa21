using System.Numerics;
using Raylib_cs;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class WindowHostTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veyra-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void RendersTheSandboxAndSavesAScreenshotThatShowsIt()
    {
        string shot = Path.Combine(_root, "sandbox.png");
        var keep = Environment.GetEnvironmentVariable("VEYRA_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) shot = Path.GetFullPath(keep);
        Vector3 markerScreen, buttonCentre;
        int width, height;
        string? saved = null;
        using (var host = new WindowHost(new WindowOptions { Width = 800, Height = 450, TargetFrameRate = 0 }, new HostOptions { DataRoot = _root, LogToConsole = false, Clock = new ManualClock() }))
        {
            Assert.Equal((800, 450), (Screen.Width, Screen.Height));
            SandboxScene.Register(400);
            Scenes.Load(SandboxScene.Name);
            host.ScreenshotSaved += p => saved = p;
            // Frames of 1/60 s whatever the machine does, so the burst throws the same cubes out of view every run.
            host.RunFrames(20);
            host.RequestScreenshot(shot);
            host.RunFrames(1);
            Assert.False(host.HasPendingScreenshots);
            var (calls, meshes) = host.LastFrameStats;
            // Cubes the burst threw out of the view are skipped, the rest are drawn.
            Assert.True(meshes >= 300, $"{meshes} meshes drawn");
            Assert.True(calls < 20, $"{calls} draw calls for {meshes} meshes");
            markerScreen = Camera.Main!.WorldToScreenPoint(SandboxScene.MarkerPosition);
            var ui = SceneObject.Find("Sandbox")!.GetComponent<SandboxController>()!.UI!;
            buttonCentre = new Vector3(ui.BurstButton.Rect.ScreenRect.Center, 0);
            (width, height) = (host.Width, host.Height);

            Application.Quit();
            host.Run();
            Assert.True(Application.QuitRequested);
        }
        Assert.Equal(shot, saved);

        var pixels = LoadPng(shot, out int w, out int h);
        Assert.Equal((width, height), (w, h));
        Assert.True(pixels.Distinct().Count() > 200, "the frame is nearly a single colour");

        // The marker stands at +X: it must be drawn right of centre, magenta, where the camera projects it.
        Assert.True(markerScreen.X > width / 2f);
        // Sampled at a few points over its face: a flying cube may pass in front of any one of them.
        var around = new[] { (0, 0), (-8, -8), (8, -8), (-8, 8), (8, 8) }
            .Select(d => PixelAt(pixels, w, h, markerScreen.X + d.Item1, markerScreen.Y + d.Item2)).ToArray();
        Assert.True(around.Count(m => m.R > 120 && m.G < 90 && m.B > 120) >= 3, $"marker pixels are {string.Join(", ", around)}");
        var b = PixelAt(pixels, w, h, buttonCentre.X - 60, buttonCentre.Y);
        Assert.True(b.R > 150 && b.G < 90 && b.B < 100, $"button pixel is {b}");
        // Sky at the top corner, ground at the bottom centre.
        var sky = PixelAt(pixels, w, h, 10, h - 100);
        Assert.True(sky.B > 180 && sky.R < 190, $"sky pixel is {sky}");
    }

    private static (byte R, byte G, byte B) PixelAt((byte R, byte G, byte B)[] pixels, int w, int h, float x, float yFromBottom)
    {
        int px = Math.Clamp((int)x, 0, w - 1);
        int py = Math.Clamp(h - 1 - (int)yFromBottom, 0, h - 1);
        return pixels[py * w + px];
    }

    private static unsafe (byte R, byte G, byte B)[] LoadPng(string path, out int w, out int h)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            w = image.Width;
            h = image.Height;
            var colors = Raylib.LoadImageColors(image);
            var result = new (byte, byte, byte)[w * h];
            for (int i = 0; i < result.Length; i++) result[i] = (colors[i].R, colors[i].G, colors[i].B);
            Raylib.UnloadImageColors(colors);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
