namespace EndToEnd;

/// <summary>
/// The game's sound through the window library's real output. The machine running the tests has no sound card, so the
/// sound library is pointed at its null output (which plays nothing but takes samples at the real rate); the program
/// then opens a real device, streams the rotor loop and plays its effects while the level runs.
/// </summary>
public sealed class SoundTests
{
    private const string SystemAlsaConfig = "/usr/share/alsa/alsa.conf";

    [DisplayFact]
    public void With_an_output_to_play_on_the_level_runs_with_its_sounds_and_without_one_it_runs_silent()
    {
        Assert.True(File.Exists(SystemAlsaConfig), "the sound library's configuration comes with the window library's dependencies");
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var config = Path.Combine(dir, "asound.conf");
            File.WriteAllText(config, "<" + SystemAlsaConfig + ">\npcm.!default { type null }\n");
            string[] args = ["--script", "level", "--quit-after", "12", "--no-backend", "--data-root", Path.Combine(dir, "data"), "--width", "640", "--height", "360"];

            var (code, output) = GameProgram.Run(TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config }, [.. args, "--sound", "on"]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("Audio: sound output open.", output);
            Assert.Contains("Sounds: 10 made in", output);
            Assert.DoesNotContain("could not be streamed", output);

            // The same run under the virtual display without asking: silent, and saying so.
            (code, output) = GameProgram.Run(TimeSpan.FromMinutes(2), [.. args]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("Audio: no sound output here", output);
            Assert.DoesNotContain("Audio: sound output open.", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
