/*
 * Runs the sandbox scene without a window and checks that its tweens, path motion, UI and
 * particles work together, then checks the fill bar tween by itself. Both tests advance time
 * through the host, so each result depends on the simulated seconds and not on the clock.
 */
using System.Numerics;
using Veyra;
using Veyra.Tweening;

namespace Veyra.Tests.Rendering;

public sealed class SandboxTests : EngineFixture
{
    [Fact]
    public void SandboxRunsHeadlessWithItsMotionAndUI()
    {
        Screen.SetSize(1280, 720);
        // The scene is loaded by name, so it has to be registered first; its objects are looked up
        // after the first step.
        SandboxScene.Register(200);
        Scenes.Load(SandboxScene.Name);
        Host.Step();
        var controller = SceneObject.Find("Sandbox")!.GetComponent<SandboxController>()!;
        var ui = controller.UI!;
        Assert.Equal(200, controller.CubeCount);
        Assert.NotNull(Camera.Main);

        var bobber = SceneObject.Find("Tweened")!.Transform;
        var follower = SceneObject.Find("Path Follower")!.Transform;
        var cube = SceneObject.Find("Voxel")!.Transform;
        // Taken before the run, so the checks below compare against one second of motion.
        var (y0, f0, c0, fill0) = (bobber.Position.Y, follower.Position, cube.Position, ui.FillBar.FillAmount);
        Host.RunFor(1f);
        Assert.NotEqual(y0, bobber.Position.Y);
        Assert.True(Vector3.Distance(f0, follower.Position) > 1f);
        Assert.NotEqual(c0, cube.Position);
        Assert.True(ui.FillBar.FillAmount > fill0);

        // The burst button emits particles when clicked through the pointer.
        var fountain = SceneObject.Find("Fountain")!.GetComponent<ParticleSystem>()!;
        int before = fountain.ParticleCount;
        // The pointer must be over the button before the click, and the step after it lets the UI
        // handle both.
        Keys.SetMousePosition(ui.BurstButton.Rect.ScreenRect.Center);
        Keys.ClickMouse();
        Host.Step();
        Assert.Equal(1, controller.Bursts);
        Assert.True(fountain.ParticleCount >= before + 50);
    }

    [Fact]
    public void FillAmountTweensOverTimeAndStopsWithItsImage()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var bar = UIFactory.CreateFillBar("Bar", canvas.Transform, Color.Black, Color.Green, new Vector2(0.5f), new Vector2(100, 10));
        bar.FillAmount = 0f;
        bool done = false;
        bar.TweenFillAmount(1f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        Host.RunFor(0.5f, 0.05f);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        // Brings the total to 1.1 seconds, past the tween's end, so the value must land on exactly
        // 1.
        Host.RunFor(0.6f, 0.05f);
        Assert.Equal(1f, bar.FillAmount);
        Assert.True(done);

        bar.TweenFillAmount(0f, 1f);
        // Kill finds tweens by their target and returns how many it stopped: just the new one, as
        // the first has already finished. The bar then stays at 1 instead of emptying.
        Assert.Equal(1, Tween.Kill(bar));
        Host.RunFor(0.5f, 0.05f);
        Assert.Equal(1f, bar.FillAmount);
    }
}
