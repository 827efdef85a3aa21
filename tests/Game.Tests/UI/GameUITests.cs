/*
 * Checks the level's interface and camera effects by letting simulated time pass and reading the
 * scene afterwards: banner, beam bar, end screen, pulsing prompt and camera shake. The objects
 * come from the level L that the fixture provides, while the pulse test builds its own. Timed
 * checks sample just before and just after a deadline, so the Seconds calls in a test add up and
 * their order matters.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;

namespace Game.Tests.UI;

public sealed class GameUITests : LevelFixture
{
    [Fact]
    public void The_banner_hides_3_5_seconds_after_the_start_and_again_after_a_later_close()
    {
        var banner = L.UI.enemiesComing!;
        Seconds(3.4f);
        Assert.True(banner.ActiveSelf);
        // Brings the total to 3.55 s, just past the 3.5 s limit; the check before it was at 3.4 s.
        Seconds(0.15f);
        Assert.False(banner.ActiveSelf);

        banner.SetActive(true);
        // Reactivating the banner by hand starts no countdown in this test; this call does, and
        // the full 3.5 s is measured from here.
        L.UI.CloseEnemyComing();
        Seconds(3.4f);
        Assert.True(banner.ActiveSelf);
        Seconds(0.15f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void FillOut_empties_the_beam_bar_and_refills_it_over_one_second()
    {
        var bar = L.UI.processBar!;
        L.UI.FillOut();
        Assert.Equal(0f, bar.FillAmount);
        Seconds(0.5f);
        // The wide range proves that the bar is partway through refilling without fixing the shape
        // of the curve.
        Assert.InRange(bar.FillAmount, 0.3f, 0.95f);
        // The total is now 1.02 s, a little over the one second, so the bar must be exactly full.
        Seconds(0.52f);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void The_beam_bar_keeps_clear_of_a_banner_at_the_bottom_and_goes_back_when_it_goes()
    {
        var frame = L.UI.processBar!.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        Frames(1);
        // Read after a frame has run, so the layout has settled before this height becomes the
        // reference.
        var home = frame.ScreenRect.Y;
        var banner = new object();

        // The claim is tied to this object, and Release must be given the same one for the bar to
        // return.
        ScreenInsets.ClaimBottom(banner, 70f);
        Frames(1);
        // The claim takes the bottom 70 units, and the bar may sit at most 20 above it.
        Assert.InRange(frame.ScreenRect.Y, 70f, 90f);

        ScreenInsets.Release(banner);
        Frames(1);
        Assert.Equal(home, frame.ScreenRect.Y, 2);
    }

    [Fact]
    public void A_beam_launch_refills_the_bar_and_is_tinted_by_its_hue()
    {
        var beam = L.Beam.Launch()!;
        Frames(2);
        var orb = beam.Transform.Find("Red Hollow Control/Core/Orb")!.SceneObject.GetComponent<MeshRenderer>()!;
        Color.RGBToHSV(orb.Material.GetColor(ColorSlotTint.Slot), out float h, out _, out float v);
        Assert.Equal(Templates.BeamHue, h, 3);
        // Value is the largest colour channel, so above 1 means brighter than plain white can be.
        Assert.True(v > 1f, "the orb glows (HDR)");
        Assert.Equal(orb.Material.GetColor(ColorSlotTint.Slot).R, orb.Material.Color.R, 4);
        Seconds(1.6f);
        Assert.True(beam.isMoving);
        Assert.InRange(L.UI.processBar!.FillAmount, 0f, 0.5f);
    }

    [Theory]
    [InlineData(true, EndUI.SuccessDelay)]
    [InlineData(false, EndUI.FailDelay)]
    public void EndUI_shows_its_variant_after_the_delay_and_pops_both_pictures(bool success, float delay)
    {
        var end = L.End;
        end.Initialize(success);
        Seconds(delay - 0.1f);
        Assert.False(end.successUI!.ActiveSelf);
        Assert.False(end.failUI!.ActiveSelf);
        // Adds the missing 0.1 s plus one frame, so the delay has surely run out while the tweens
        // have barely begun.
        Seconds(0.1f + 1f / 60f);
        Assert.Equal(success, end.successUI.ActiveSelf);
        Assert.Equal(!success, end.failUI.ActiveSelf);
        // Both tweens run whichever variant shows, from 0 and from 1.25.
        Assert.InRange(end.levelCompText!.Transform.LocalScale.X, 0f, 0.6f);
        Assert.InRange(end.failImage!.Transform.LocalScale.X, 1.05f, 1.25f);
        Seconds(EndUI.PopSeconds);
        Assert.Equal(Vector3.One, end.levelCompText.Transform.LocalScale);
        Assert.Equal(Vector3.One, end.failImage.Transform.LocalScale);
    }

    [Fact]
    public void Scaler_pulses_between_one_and_1_2()
    {
        Scaler scaler = null!;
        Build(() => scaler = new SceneObject("Prompt").AddComponent<Scaler>(), "pulse");
        Frames(1);
        // One PulseSeconds takes the scale up and the next brings it back, so a full cycle lasts
        // two. Half of a third one must lie strictly between the ends.
        Seconds(Scaler.PulseSeconds);
        Assert.Equal(Scaler.PulseScale, scaler.Transform.LocalScale.X, 2);
        Seconds(Scaler.PulseSeconds);
        Assert.Equal(1f, scaler.Transform.LocalScale.X, 2);
        Seconds(Scaler.PulseSeconds / 2f);
        Assert.InRange(scaler.Transform.LocalScale.X, 1.01f, 1.19f);
    }

    [Fact]
    public void CameraMovement_records_where_the_camera_started()
    {
        var movement = L.Camera.GetComponent<CameraMovement>()!;
        Assert.Equal(L.Camera.Transform.Position, movement.orjinPos);
        Assert.Equal(MathUtil.ToEuler(L.Camera.Transform.Rotation), movement.orjinEuler);
    }

    [Fact]
    public void Two_overlapping_shakes_both_move_the_same_point_and_leave_it_at_rest()
    {
        var shake = L.Camera.GetComponent<CameraShake>()!;
        var point = shake.point!;
        shake.smooth = Veyra.Animation.AnimationCurve.Constant(0f, 1f, 1f);
        shake.Shake(0.3f, 1f);
        Frames(5);
        // The second shake's rest is one unit ahead of the camera as it stands now, so it must be
        // worked out before that shake starts.
        var secondRest = shake.Transform.Position + shake.Transform.Forward;
        shake.Shake(0.3f, 1f);
        Assert.Same(point, shake.point);
        // The second shake must reuse the existing point and not create another object of that
        // name.
        Assert.Single(EngineObject.FindAll<Transform>(), t => t.SceneObject.Name == "Camera - PointInterested");
        Frames(1);
        Assert.NotEqual(secondRest, point.Position);
        // The first shake ends first and puts the point at its own rest; the second one, ending later, at its rest.
        Seconds(0.6f);
        // The second shake began five frames after the first and lasts 0.3 s, so 0.6 s outlasts
        // both.
        Assert.True(Vector3.Distance(secondRest, point.Position) < 1e-4f);
    }
}
