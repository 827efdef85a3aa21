/*
 * Exercises the loaded level from the player's side, through simulated keys, window sizes and
 * elapsed time. The fixture's constructor has already loaded the game scene and run two frames, so
 * each test starts from L and steps time itself before it reads a result. Changes to keys, panels
 * or scenes are followed by at least one frame, since the components react in their update.
 */
using System.Numerics;
using Veyra;

namespace Game.Tests.Level;

/// <summary>What a player's run looks and answers like: the developer keys' gate, the hand pointer over the end screens, a resized window, the pointer's capture.</summary>
public sealed class PlayerFacingTests : LevelFixture
{
    [Fact]
    public void Without_the_gate_the_developer_keys_do_nothing_and_with_it_they_work()
    {
        DeveloperKeys.Enabled = false;
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        var body = L.Player.GetComponent<PhysicsBody>()!;
        var keys = EngineObject.FindFirst<AdDeveloperKeys>() ?? new SceneObject("Ad Keys").AddComponent<AdDeveloperKeys>();
        // A snapshot of what the keys could change, compared after the loop; the stage index and
        // the bullet count are checked beside it.
        var (offset, animation, kinematic, rightHand) = (hand.offset, hand.isAnimationOpen, body.IsKinematic, L.Shooting.isRightHand);
        int bullets = EngineObject.FindAll<Bullet>().Count;
        // Each key gets its own frame, so that a reaction to one press cannot be hidden by the
        // next.
        foreach (var key in new[] { Key.Q, Key.X, Key.Alpha1, Key.W, Key.Z, Key.O, Key.C, Key.M, Key.I, Key.R, Key.N })
        {
            Keys.Tap(key);
            Frames(1);
        }
        Assert.Equal(0, L.Stages.stageIndex);
        Assert.Equal(bullets, EngineObject.FindAll<Bullet>().Count);
        Assert.Equal(rightHand, L.Shooting.isRightHand);
        Assert.Equal(kinematic, body.IsKinematic);
        Assert.Equal((offset, animation), (hand.offset, hand.isAnimationOpen));
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Null(keys.Last);

        // The same Q and X presses that changed nothing above now advance the stage from 0 to 1
        // and add exactly one bullet.
        DeveloperKeys.Enabled = true;
        Keys.Tap(Key.Q);
        Frames(1);
        Assert.Equal(1, L.Stages.stageIndex);
        Keys.Tap(Key.X);
        Frames(1);
        Assert.Equal(bullets + 1, EngineObject.FindAll<Bullet>().Count);
    }

    [Fact]
    public void A_scripted_run_opens_the_gate_for_its_script()
    {
        DeveloperKeys.Enabled = false;
        // No frame runs between attaching and the check: Attach itself must open the gate.
        ScriptedRun.Attach(ScriptedRun.LevelScript, Keys);
        Assert.True(DeveloperKeys.Enabled);
    }

    [Fact]
    public void The_hand_pointer_is_not_drawn_over_the_success_and_end_screens()
    {
        var picture = EngineObject.FindFirst<UIHandContoller>()!.SceneObject.GetComponentInChildren<Image>()!;
        Frames(1);
        Assert.True(picture.Enabled);

        L.UI.OpenSuccessUI();
        Frames(1);
        Assert.False(picture.Enabled);
        L.UI.successUI!.SetActive(false);
        Frames(1);
        Assert.True(picture.Enabled);

        // The success panel is closed again by now, so only the fail screen can be what hides the
        // pointer.
        L.End.Initialize(false);
        Seconds(6.1f);
        Assert.True(L.End.failUI!.ActiveSelf);
        Assert.False(picture.Enabled);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 900)]
    [InlineData(640, 360)]
    public void A_resized_window_keeps_the_UI_anchored_and_the_view_in_proportion(int width, int height)
    {
        Screen.SetSize(width, height);
        Seconds(2.1f); // the controls hint is up
        var canvas = L.UI.GetComponent<Canvas>()!;
        // Layout sizes are in canvas units; multiplying by this scale turns them into the pixels
        // that ScreenRect reports.
        float s = canvas.Scale;
        var hint = FindRect("Controls").ScreenRect;
        Assert.True(hint.Width > 0f);
        Assert.Equal(12f * s, hint.X, 0.01f);
        Assert.Equal(height - 12f * s, hint.Max.Y, 0.01f);
        Assert.True(hint.Max.X < width, "the hint fits the window");

        var beam = FindRect("Beam Frame").ScreenRect;
        // Its pivot sits on its anchor: centred, 6 % of the height up.
        Assert.Equal(width / 2f, beam.Center.X, 0.01f);
        // The pivot lies 6 % up the beam's own height, so that point, not its edge, must meet 6 %
        // of the window: 43.2 pixels when the height is 720.
        Assert.Equal(0.06f * height, beam.Y + 0.06f * beam.Height, 0.01f);
        Assert.Equal(440f * s, beam.Width, 0.01f);
        var crosshair = FindRect("Crosshair").ScreenRect;
        Assert.Equal(new Vector2(width / 2f, height / 2f), crosshair.Center);
        Assert.Equal(33f * s, crosshair.Width, 0.01f);

        // The view keeps its vertical field and widens or narrows with the window.
        Assert.Equal((float)width / height, L.Camera.Aspect, 4);
        // A point 10 units straight ahead of the camera must land in the middle of the viewport,
        // (0.5, 0.5), whatever the aspect ratio.
        var ahead = L.Camera.Transform.Position + L.Camera.Transform.Forward * 10f;
        var seen = L.Camera.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, seen.X, 3);
        Assert.Equal(0.5f, seen.Y, 3);
    }

    [Fact]
    public void The_level_asks_for_the_pointer_while_it_plays()
    {
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        // Scripted and headless input cannot capture the pointer: no call to click ever shows there.
        Seconds(1f);
        Assert.False(Cursor.CanCapture);
        Assert.False(L.UI.GetComponent<ResumePrompt>()!.prompt!.ActiveSelf);
        // Leaving the level must also release the pointer, which is checked once the start scene
        // has run two frames.
        Scenes.Load(GameScenes.StartScene);
        Frames(2);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }

    /// <summary>
    /// Takes the first rect whose object has this name; First throws when there is none, so a
    /// renamed object fails the test at the lookup.
    /// </summary>
    private static UIRect FindRect(string name) =>
        EngineObject.FindAll<UIRect>().First(r => r.SceneObject.Name == name);
}
