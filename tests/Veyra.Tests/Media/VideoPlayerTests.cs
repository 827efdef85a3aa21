/*
 * Drives VideoPlayer through a scene stepped by hand and watches the target texture, the player's
 * state and the ordered list of events. The test clip is an MP4 of PNG frames, four flat colours
 * at 10 frames a second, so one pixel tells which frame is showing. Reading happens on a worker,
 * so a test sets Url, starts playback and lets WaitFor pass frames of zero length before it
 * advances the clock. The helpers at the end patch a good file at known box offsets to build
 * damaged or rearranged ones.
 */
using System.Buffers.Binary;
using System.Text;
using PublisherBackend.Content;
using Veyra;

namespace Veyra.Tests.Media;

public class VideoPlayerTests : EngineFixture
{
    private const int Fps = 10; // frames of 0.1 s

    /// <summary>
    /// Two different entries are 250 apart in at least one channel, far beyond the tolerance of 8
    /// in ColorIndex, so one frame can't be taken for another.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] FrameColors = [(250, 0, 0), (0, 250, 0), (0, 0, 250), (250, 250, 0)];

    private static byte[] FourFrames() => Mp4Writer.Write(8, 6, Fps,
        FrameColors.Select(c => MediaFixtures.Png(8, 6, (_, _) => (c.R, c.G, c.B, (byte)255))).ToArray());

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Root);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private (VideoPlayer Player, Texture Target, List<string> Events) NewPlayer(bool playOnAwake = false)
    {
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        var target = new Texture(2, 2);
        var events = new List<string>();
        player.PlayOnAwake = playOnAwake;
        player.TargetTexture = target;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        // The handlers are attached before the caller sets Url, because with playOnAwake that
        // alone starts the player and a later handler could miss events.
        player.Prepared += _ => events.Add("prepared");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, e) => events.Add("error: " + e);
        return (player, target, events);
    }

    /// <summary>Frames without clock time until the worker's read shows up.</summary>
    private void WaitFor(Func<bool> condition)
    {
        // Wall time bounds the wait because engine time stands still here. The condition is
        // checked again after the loop, so a timeout fails the test at this point.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline) { Host.Step(0f); Thread.Sleep(1); }
        Assert.True(condition(), "timed out");
    }

    /// <summary>
    /// Returns -1 when no colour matches, which fails a comparison with any frame number.
    /// </summary>
    private static int ColorIndex(Texture t)
    {
        var (r, g, b, _) = t.GetPixel(0, 0).ToBytes();
        return Array.FindIndex(FrameColors, c => Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8);
    }

    [Fact]
    public void Frames_reach_the_texture_on_time_and_a_player_that_does_not_loop_stops_on_the_last()
    {
        var (player, target, events) = NewPlayer();
        player.Url = Write("four.mp4", FourFrames());
        Assert.Empty(events);                      // not playing on its own
        player.Play();
        WaitFor(() => player.IsPlaying);

        Assert.Equal(new[] { "prepared", "started" }, events);
        // The target was created as 2 x 2, so 8 x 6 shows that the first frame has resized it.
        Assert.Equal((8, 6, 4UL), (target.Width, target.Height, player.FrameCount));
        Assert.Equal(0.4, player.Length, 6);
        Assert.Equal(0, ColorIndex(target));

        var seen = new List<int>();
        // The frame is the time divided by 0.1 s, rounded down: 0.05 gives 0, while 0.10 and 0.15
        // give 1. The end falls in step eight, and the ninth shows that the last picture stays.
        for (int i = 0; i < 9; i++) { Host.Step(0.05f); seen.Add(ColorIndex(target)); }

        // 0.05 .. 0.40 s: two steps per frame, then the end.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 3, 3 }, seen);
        Assert.Equal(new[] { "prepared", "started", "end" }, events);
        Assert.False(player.IsPlaying);
        Assert.Equal(3, player.Frame);
    }

    [Fact]
    public void A_looping_player_reports_each_end_and_starts_over()
    {
        var (player, target, events) = NewPlayer();
        player.IsLooping = true;
        player.Url = Write("four.mp4", FourFrames());
        player.Play();
        WaitFor(() => player.IsPlaying);

        // The clip lasts 0.4 s, so this is 0.05 s into the second lap, on frame 0 again.
        Host.RunFrames(9, 0.05f);                  // 0.45 s
        Assert.True(player.IsPlaying);
        Assert.Equal(0, ColorIndex(target));
        // Playback has now passed the end at 0.4 and at 0.8, hence two end events and a position
        // of 0.85 - 0.8 = 0.05. Looping does not report a new start.
        Host.RunFrames(8, 0.05f);                  // 0.85 s
        Assert.Equal(new[] { "prepared", "started", "end", "end" }, events);
        Assert.InRange(player.Time, 0.049, 0.051);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_rewinds()
    {
        var (player, target, _) = NewPlayer();
        player.Url = Write("four.mp4", FourFrames());
        player.Play();
        WaitFor(() => player.IsPlaying);
        // Three steps reach 0.15 s, on frame 1. The six steps after Pause would have led to 0.45
        // s, past the end, if the position still moved.
        Host.RunFrames(3, 0.05f);
        player.Pause();
        Host.RunFrames(6, 0.05f);
        Assert.Equal((false, true, 1), (player.IsPlaying, player.IsPaused, ColorIndex(target)));
        Assert.InRange(player.Time, 0.149, 0.151);

        player.Play();
        // One step from 0.15 reaches 0.20, where frame 2 begins, so Play after Pause goes on from
        // the held position.
        Host.RunFrames(1, 0.05f);
        Assert.Equal(2, ColorIndex(target));

        player.Stop();
        Assert.Equal((false, 0.0), (player.IsPlaying, player.Time));
        Assert.True(player.IsPrepared);
        // The clip is still prepared, so the first frame must show at once: no wait and no step
        // lies between Play and the check.
        player.Play();
        Assert.Equal(0, ColorIndex(target));
    }

    [Fact]
    public void Setting_the_address_plays_it_when_play_on_awake_is_set()
    {
        // The backend's own square creative.
        var square = new CreativeFactory().Create("SAMPLE", new Rgb(60, 130, 200), CreativeFactory.Files.Square)!;
        var (player, target, events) = NewPlayer(playOnAwake: true);
        // Passes a file URI instead of a plain path and does not call Play, so setting the address
        // has to be enough.
        player.Url = new Uri(Write("square.mp4", square)).AbsoluteUri;
        WaitFor(() => player.IsPlaying);
        Assert.Equal(new[] { "prepared", "started" }, events);
        Assert.Equal((player.Width, player.Height), (target.Width, target.Height));
        Assert.True(player.FrameCount > 1);
    }

    [Fact]
    public void Chunk_offsets_in_64_bits_are_read()
    {
        var (player, target, _) = NewPlayer();
        player.Url = Write("co64.mp4", WithCo64(FourFrames()));
        player.Play();
        WaitFor(() => player.IsPlaying);
        // 0.25 s falls in frame 2. WithCo64 took the 32-bit table out, so the frame can be located
        // just through the 64-bit one.
        Host.RunFrames(5, 0.05f);
        Assert.Equal(2, ColorIndex(target));
    }

    public static TheoryData<string, byte[]> BadVideos()
    {
        var good = FourFrames();
        // Find points at a box's four letters, and the box starts 4 bytes earlier with its size.
        // Counted from that start, stsz has the frame count at 16 and the first frame size at 20,
        // stco has the first chunk offset at 16, and stsd has the codec name of its first entry at
        // 20. A box size of 4 is impossible because size and type alone take 8 bytes.
        int moov = Find(good, "moov") - 4, stsz = Find(good, "stsz") - 4, stco = Find(good, "stco") - 4, stsd = Find(good, "stsd") - 4;
        return new TheoryData<string, byte[]>
        {
            { "garbage", Encoding.ASCII.GetBytes("definitely not a video file, just words") },
            { "cut inside the index", good[..(moov + 60)] },
            { "cut inside the frames", good[..^20] },
            { "moov larger than the file", Patch32(good, moov, 0x7FFFFFF0) },
            { "box smaller than its header", Patch32(good, moov, 4) },
            { "frame count beyond the file", Patch32(good, stsz + 16, 0x40000000) },
            { "frame size beyond the file", Patch32(good, stsz + 20, 0x7FFFFFFF) },
            { "chunk offset beyond the file", Patch32(good, stco + 16, 0x7FFFFF00) },
            { "frames that are not PNG", PatchAscii(good, stsd + 20, "avc1") },
            { "no video track", PatchAscii(good, Find(good, "vide"), "soun") },
            { "frame bytes that are not PNG", Scramble(good, good.Length - 30) },
        };
    }

    [Theory]
    [MemberData(nameof(BadVideos))]
    public void Malformed_files_report_an_error_and_never_play(string name, byte[] bytes)
    {
        var (player, _, events) = NewPlayer();
        player.Url = Write("bad.mp4", bytes);
        player.Play();
        WaitFor(() => events.Count > 0);
        // Ten steps make 0.5 s, longer than the 0.4 s clip, so a player that kept running would
        // have added its end event by now.
        Host.RunFrames(10, 0.05f);
        Assert.False(player.IsPlaying, name);
        Assert.StartsWith("error: ", events[^1]);
        Assert.DoesNotContain("end", events);
    }

    [Fact]
    public void Mutated_indexes_fail_cleanly_or_stay_inside_the_file()
    {
        var good = FourFrames();
        // Changes stay ahead of the letters mdat, so they hit the boxes before it and its size
        // field, but not the frame data.
        int indexEnd = Find(good, "mdat");
        var random = new Random(99);
        for (int round = 0; round < 2000; round++)
        {
            var data = (byte[])good.Clone();
            for (int k = random.Next(1, 4); k > 0; k--) data[random.Next(indexEnd)] = (byte)random.Next(256);
            var video = PngVideo.Parse(data, out var error);
            // A mutant may be refused or accepted, but a refusal must carry a message and an
            // accepted file must keep its frames within the data. The check on FrameAt also
            // demands at least one frame, as nothing lies between 0 and -1.
            if (video is null) { Assert.False(string.IsNullOrEmpty(error)); continue; }
            for (int i = 0; i < video.FrameCount; i++)
                Assert.InRange(video.Offsets[i] + video.Sizes[i], 1, data.Length);
            Assert.InRange(video.FrameAt(video.LengthSeconds / 2), 0, video.FrameCount - 1);
        }
    }

    [Fact]
    public void Addresses_other_than_local_files_are_refused()
    {
        var (player, _, events) = NewPlayer();
        player.Url = "http://127.0.0.1:1/square.mp4";
        player.Play();
        WaitFor(() => events.Count > 0);
        Assert.Contains("Only local files", events[0]);
    }

    /// <summary>
    /// Searches the raw bytes for the first match and does not walk the boxes; the result is -1 if
    /// there is none. For vide no 4 is subtracted, since it is a field value and not a box type.
    /// </summary>
    private static int Find(byte[] data, string type)
    {
        var needle = Encoding.ASCII.GetBytes(type);
        return data.AsSpan().IndexOf(needle);
    }

    private static byte[] Patch32(byte[] data, int at, uint value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// The text must be as long as what it covers, or neighbouring bytes change too; callers swap
    /// four letters for four.
    /// </summary>
    private static byte[] PatchAscii(byte[] data, int at, string text)
    {
        var copy = (byte[])data.Clone();
        Encoding.ASCII.GetBytes(text).CopyTo(copy, at);
        return copy;
    }

    /// <summary>Overwrites bytes inside the last frame: its PNG no longer decodes.</summary>
    private static byte[] Scramble(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        for (int i = 0; i < 16; i++) copy[at + i] ^= 0xA5;
        return copy;
    }

    /// <summary>Swaps the 32-bit chunk table for a 64-bit one, growing its parents and moving the offsets along.</summary>
    private static byte[] WithCo64(byte[] mp4)
    {
        int stco = Find(mp4, "stco") - 4;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(stco + 12));
        // An entry grows from 4 to 8 bytes, so a table of 4 entries grows by 16. The frame data
        // lies behind the index and moves by the same amount, which is why each copied offset gets
        // grow added.
        int grow = (int)count * 4;
        // The 16 fixed bytes are size, type, version with flags, and count. Version and flags are
        // not written and stay zero.
        var co64 = new byte[16 + 8 * count];
        BinaryPrimitives.WriteUInt32BigEndian(co64, (uint)co64.Length);
        Encoding.ASCII.GetBytes("co64").CopyTo(co64, 4);
        BinaryPrimitives.WriteUInt32BigEndian(co64.AsSpan(12), count);
        for (int i = 0; i < count; i++)
            BinaryPrimitives.WriteUInt64BigEndian(co64.AsSpan(16 + 8 * i), BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(stco + 16 + 4 * i)) + (ulong)grow);
        int stcoSize = (int)BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(stco));
        var result = mp4[..stco].Concat(co64).Concat(mp4[(stco + stcoSize)..]).ToArray();
        // These boxes enclose the table, so their sizes must grow with it or the contents would
        // overrun them. They start before the table, so the splice has not moved them.
        foreach (var parent in new[] { "moov", "trak", "mdia", "minf", "stbl" })
        {
            int at = Find(result, parent) - 4;
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(at)) + (uint)grow);
        }
        return result;
    }
}
