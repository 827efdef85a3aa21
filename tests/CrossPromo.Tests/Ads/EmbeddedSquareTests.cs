/*
 * Checks embedded squares built by hand, which play a video into a texture through a VideoPlayer
 * added to a scene object instead of using the web view. Each test writes a tiny video, passes the
 * shared host and target to Show, and looks for the VideoPlayer component on the host to tell
 * whether anything plays. HideHandler records the squares handed back to the owner. Playback moves
 * on only as the test runs frames, through Settle or Host.Step.
 */
using Lumora.CrossPromo;
using PublisherBackend.Content;
using Veyra;

namespace CrossPromo.Tests.Ads;

public sealed class EmbeddedSquareTests : AdsFixture
{
    private readonly SceneObject host = new("square host");
    private readonly Texture target = new(2, 2, "square target");
    private readonly List<EmbeddedSquare> hiddenByHandler = [];

    /// <summary>A 0.2 s video of two 4x4 frames.</summary>
    private string WriteVideo(string name = "square.mp4")
    {
        // The host's data directory may not exist yet, and writing the file would fail without it.
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, name);
        var frames = new[] { (200, 0, 0), (0, 200, 0) }
            .Select(c => PngEncoder.Encode(4, 4, (_, _) => ((byte)c.Item1, (byte)c.Item2, (byte)c.Item3))).ToArray();
        // At 10 frames per second the two frames last 2 / 10 = 0.2 s, the length the playback
        // tests count on.
        File.WriteAllBytes(path, Mp4Writer.Write(4, 4, 10, frames));
        return path;
    }

    private void HideHandler(EmbeddedSquare square) => hiddenByHandler.Add(square);

    /// <summary>
    /// Either way of closing raises Hidden once even though nothing was shown, and both leave the
    /// square destroyed, so a second close is misuse.
    /// </summary>
    [Theory]
    [InlineData("Hide")]
    [InlineData("Destroy")]
    public void A_square_that_was_never_shown_can_be_hidden_or_destroyed_once(string close)
    {
        var square = new EmbeddedSquare(WriteVideo(), true, Info());
        var hidden = 0;
        square.Hidden += () => hidden++;

        if (close == "Hide") square.Hide();
        else square.Destroy();

        Assert.Equal(1, hidden);
        Assert.True(square.IsDestroyed);
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.",
            Assert.Throws<InvalidOperationException>(square.Hide).Message);

        // Up to here misuse throws. From here it is logged, so Show and Next return normally and
        // each raises ShowFailed once, giving 2, while Hidden stays at 1.
        ReportWithoutThrowing();
        var failed = 0;
        square.ShowFailed += () => failed++;
        square.Show(target, host, HideHandler);
        square.Next();
        Assert.Equal(2, failed);
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Equal(1, hidden);
    }

    /// <summary>
    /// The rows fix the order of the checks: handler, then host, then texture. The second row lacks
    /// both host and texture and must name the host; the fourth lacks only the texture.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "hideElementDisplayingAdHandler")]
    [InlineData(true, false, false, "host")]
    [InlineData(false, true, true, "hideElementDisplayingAdHandler")]
    [InlineData(true, true, false, "targetTexture")]
    public void Show_names_the_first_missing_argument_and_shows_nothing(bool withHandler, bool withHost, bool withTexture, string missing)
    {
        var square = new EmbeddedSquare(WriteVideo(), true, Info());
        var shown = 0;
        square.Shown += () => shown++;

        var error = Assert.Throws<ArgumentNullException>(() => square.Show(
            withTexture ? target : null!, withHost ? host : null!, withHandler ? HideHandler : null!));

        Assert.Equal(missing, error.ParamName);
        Assert.Equal(0, shown);
        Assert.Null(host.GetComponent<VideoPlayer>());
    }

    [Fact]
    public void Show_through_the_ad_interface_is_not_supported()
    {
        // Typed as IAd so that Show below is the parameterless interface method and not the
        // overload with three arguments.
        IAd square = new EmbeddedSquare(WriteVideo(), true, Info());
        var shown = 0;
        square.Shown += () => shown++;

        var error = Assert.Throws<NotSupportedException>(square.Show);

        Assert.Contains("Show(targetTexture, host, hideElementDisplayingAdHandler)", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, shown);
    }

    /// <summary>
    /// The player loops only when AutoDisplayNextCreation is off and LoopCreationInManualMode is
    /// on: (false, true) loops, while (true, true) does not, since automatic mode needs the video
    /// to end.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Show_plays_the_video_into_the_texture_without_sound_and_loops_only_in_manual_mode(bool autoNext, bool loopInManualMode, bool looping)
    {
        var path = WriteVideo();
        var square = new EmbeddedSquare(path, true, Info(app: "com.tessaro.square"))
        {
            AutoDisplayNextCreation = autoNext,
            LoopCreationInManualMode = loopInManualMode,
            AutoExecuteImpression = false,
        };
        var shown = 0;
        square.Shown += () => shown++;

        square.Show(target, host, HideHandler);

        var player = Assert.IsType<VideoPlayer>(host.GetComponent<VideoPlayer>());
        Assert.Same(player, square.VideoPlayer);
        Assert.Equal((path, VideoAudioOutputMode.None, looping), (player.Url, player.AudioOutputMode, player.IsLooping));
        Assert.Same(target, player.TargetTexture);
        // Shown is raised inside Show itself, before the player has started; playing is awaited
        // separately below.
        Assert.Equal(1, shown);
        Assert.True(Logged(LogLevel.Info, "[CP] Show embedded square with promoted app id com.tessaro.square."));
        Assert.True(Settle(() => player.IsPlaying));
        // The texture started as 2x2, so 4x4 shows that it took on the size of the video.
        Assert.Equal((4, 4), (target.Width, target.Height));
    }

    [Fact]
    public void With_both_switches_off_the_square_hides_itself_at_the_end_of_its_video()
    {
        var square = new EmbeddedSquare(WriteVideo(), true, Info())
        {
            AutoDisplayNextCreation = false,
            LoopCreationInManualMode = false,
            AutoExecuteImpression = false,
        };
        var hidden = 0;
        square.Hidden += () => hidden++;
        square.Show(target, host, HideHandler);
        var player = square.VideoPlayer!;
        // Waiting for playback first means the steps below are spent on the video and not on
        // preparing it.
        Assert.True(Settle(() => player.IsPlaying));

        // Ten steps of 0.05 s make 0.5 s, more than twice the 0.2 s video, so the end is surely
        // passed; the loop stops as soon as the square has closed itself.
        for (var i = 0; i < 10 && !square.IsDestroyed; i++) Host.Step(0.05f);

        Assert.True(square.IsDestroyed);
        Assert.Equal(new[] { square }, hiddenByHandler);
        Assert.Equal(1, hidden);
        Assert.Null(square.VideoPlayer);
        // The square gives up its player at once, but the component on the host is looked for only
        // after one more frame, which leaves room for a deferred removal.
        Host.RunFrames(1);
        Assert.Null(host.GetComponent<VideoPlayer>());
    }

    [Fact]
    public void A_show_from_another_thread_waits_for_the_main_thread_and_a_hide_in_between_cancels_it()
    {
        var shownOn = new List<int>();
        var first = new EmbeddedSquare(WriteVideo(), true, Info()) { AutoExecuteImpression = false };
        var second = new EmbeddedSquare(WriteVideo("second.mp4"), true, Info()) { AutoExecuteImpression = false };
        // A host of its own for the second square, so that the component found on each host tells
        // which of the two really played.
        var otherHost = new SceneObject("other host");
        first.Shown += () => shownOn.Add(Environment.CurrentManagedThreadId);
        second.Shown += () => shownOn.Add(Environment.CurrentManagedThreadId);

        var worker = new Thread(() =>
        {
            first.Show(target, host, HideHandler);
            second.Show(target, otherHost, HideHandler);
        });
        worker.Start();
        // After the join both Show calls have returned, so the empty list proves that they were
        // queued and not run on the worker.
        worker.Join();
        Assert.Empty(shownOn);
        // Hidden before the queue is drained, so its queued Show must do nothing when its turn
        // comes.
        second.Hide();

        Lumora.Utility.ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, shownOn);
        Assert.NotNull(host.GetComponent<VideoPlayer>());
        Assert.Null(otherHost.GetComponent<VideoPlayer>());
        // The cancelled square is still handed to its handler, so the owner can remove the element
        // meant to display it.
        Assert.Equal(new[] { second }, hiddenByHandler);
    }
}
