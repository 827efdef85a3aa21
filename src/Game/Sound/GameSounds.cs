using Veyra;

/// <summary>
/// The level's sounds, made in code at start-up: short, soft-edged and a little rounded, so that a fast run
/// of shots stays pleasant. Every sound is built from a fixed seed and is the same in every run.
/// </summary>
public sealed class GameSounds
{
    public const string ShotRight = "shot-right";
    public const string ShotLeft = "shot-left";
    public const string Hit = "hit";
    public const string Collapse = "collapse";
    public const string Blast = "blast";
    public const string BeamCharge = "beam-charge";
    public const string BeamRelease = "beam-release";
    public const string Rotor = "rotor";
    public const string HelicopterFall = "helicopter-fall";
    public const string Success = "success";

    public static readonly IReadOnlyList<string> Names =
        [ShotRight, ShotLeft, Hit, Collapse, Blast, BeamCharge, BeamRelease, Rotor, HelicopterFall, Success];

    private readonly Dictionary<string, AudioClip> _clips;

    private GameSounds(Dictionary<string, AudioClip> clips) => _clips = clips;

    public AudioClip this[string name] => _clips[name];

    public IEnumerable<AudioClip> All => _clips.Values;

    /// <summary>How long <see cref="Make"/> took.</summary>
    public TimeSpan MakeTime { get; private init; }

    /// <summary>Makes every sound (a few milliseconds of work; any thread).</summary>
    public static GameSounds Make()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] samples) => clips[name] = new AudioClip(name, samples, Synth.SampleRate);
        Add(ShotRight, Shot(right: true));
        Add(ShotLeft, Shot(right: false));
        Add(Hit, MakeHit());
        Add(Collapse, MakeCollapse());
        Add(Blast, MakeBlast());
        Add(BeamCharge, MakeBeamCharge());
        Add(BeamRelease, MakeBeamRelease());
        Add(Rotor, MakeRotor());
        Add(HelicopterFall, MakeHelicopterFall());
        Add(Success, MakeSuccess());
        return new GameSounds(clips) { MakeTime = System.Diagnostics.Stopwatch.GetElapsedTime(started) };
    }

    // A soft "pew": a falling tone over a breath of filtered noise. The left hand sounds a little lower and rounder.
    private static float[] Shot(bool right)
    {
        var s = new Synth(0.17f, right ? 11u : 12u);
        float from = right ? 980f : 820f, to = right ? 300f : 250f;
        s.Tone(0f, 0.16f, from, to, 0.55f, attack: 0.003f, decay: 0.05f, harmonics: right ? [0.18f] : [0.08f, 0.1f]);
        s.FilteredNoise(0f, 0.06f, 4200f, 1500f, 0.35f, attack: 0.002f, decay: 0.018f, band: true, q: 1.2f);
        s.Tone(0f, 0.09f, 160f, 90f, 0.35f, attack: 0.003f, decay: 0.03f);
        return s.Finish(0.6f).Buffer;
    }

    // A muffled thump with a short slap: the stickman took the shot.
    private static float[] MakeHit()
    {
        var s = new Synth(0.2f, 21);
        s.Tone(0f, 0.18f, 210f, 85f, 0.8f, attack: 0.002f, decay: 0.05f, harmonics: [0.25f]);
        s.FilteredNoise(0f, 0.08f, 2600f, 700f, 0.6f, attack: 0.001f, decay: 0.02f);
        s.Tone(0f, 0.05f, 1400f, 900f, 0.12f, attack: 0.001f, decay: 0.012f);
        return s.Finish(0.65f).Buffer;
    }

    // Cubes tumbling apart: short grains of filtered noise that thin out, over a low rumble.
    private static float[] MakeCollapse()
    {
        var s = new Synth(0.7f, 31);
        s.FilteredNoise(0f, 0.6f, 500f, 160f, 0.5f, attack: 0.01f, decay: 0.2f);
        var r = new Random(31);
        for (int g = 0; g < 26; g++)
        {
            float at = MathF.Pow(g / 26f, 1.6f) * 0.55f + (float)r.NextDouble() * 0.02f;
            float hz = 900f + (float)r.NextDouble() * 1800f;
            float level = 0.5f * (1f - at / 0.7f);
            s.FilteredNoise(at, 0.035f, hz, hz * 0.7f, level, attack: 0.002f, decay: 0.01f, band: true, q: 2f);
        }
        return s.Finish(0.6f).Buffer;
    }

    // A deep, rounded boom: low-passed noise closing down over a falling thump.
    private static float[] MakeBlast()
    {
        var s = new Synth(1.2f, 41);
        s.FilteredNoise(0f, 1.15f, 2800f, 180f, 1f, attack: 0.006f, decay: 0.32f);
        s.Tone(0f, 0.7f, 95f, 38f, 0.9f, attack: 0.004f, decay: 0.22f);
        s.FilteredNoise(0.02f, 0.5f, 900f, 300f, 0.25f, attack: 0.02f, decay: 0.15f, band: true, q: 1.5f);
        return s.Finish(0.72f).Buffer;
    }

    // The beam gathering: a rising, shimmering tone that swells for the charge's 1.5 seconds.
    private static float[] MakeBeamCharge()
    {
        var s = new Synth(1.5f, 51);
        s.Tone(0f, 1.5f, 180f, 620f, 0.35f, attack: 1.1f, vibratoHz: 7f, vibratoDepth: 0.02f, harmonics: [0.3f, 0.12f]);
        s.Tone(0f, 1.5f, 362f, 1244f, 0.12f, attack: 1.3f, vibratoHz: 9f, vibratoDepth: 0.015f);
        s.FilteredNoise(0.3f, 1.2f, 800f, 3200f, 0.12f, attack: 0.9f, band: true, q: 3f);
        return s.Finish(0.5f).Buffer;
    }

    // The beam let go: a bright whoosh that drops away.
    private static float[] MakeBeamRelease()
    {
        var s = new Synth(0.6f, 61);
        s.Tone(0f, 0.55f, 900f, 160f, 0.5f, attack: 0.004f, decay: 0.16f, harmonics: [0.2f]);
        s.FilteredNoise(0f, 0.55f, 5000f, 500f, 0.6f, attack: 0.01f, decay: 0.15f, band: true, q: 0.9f);
        s.Tone(0f, 0.3f, 120f, 60f, 0.45f, attack: 0.003f, decay: 0.08f);
        return s.Finish(0.62f).Buffer;
    }

    /// <summary>Blade passes per second of the rotor loop.</summary>
    public const float RotorRate = 11f;

    // Blade chops (noise pulses at a steady rate) over a low engine hum; one second that loops without a seam.
    private static float[] MakeRotor()
    {
        const float loop = 1f, overlap = 0.1f;
        var s = new Synth(loop + overlap, 71);
        s.Tone(0f, loop + overlap, 58f, 58f, 0.25f, attack: 0f, harmonics: [0.4f]);
        var chop = new Synth(loop + overlap, 72);
        chop.FilteredNoise(0f, loop + overlap, 700f, 700f, 1f, attack: 0f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float phase = t * RotorRate % 1f;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * MathF.PI * phase), 6f);
            s.Buffer[i] += chop.Buffer[i] * pulse * 0.9f;
        }
        return s.Finish(0.5f).Looped(overlap);
    }

    // The wreck going down: a whistle that falls while the chops slow, ending in a dull splash of a thump.
    private static float[] MakeHelicopterFall()
    {
        var s = new Synth(1.6f, 81);
        s.Tone(0f, 1.3f, 700f, 160f, 0.3f, attack: 0.05f, harmonics: [0.15f]);
        var chop = new Synth(1.6f, 82);
        chop.FilteredNoise(0f, 1.3f, 800f, 300f, 1f, attack: 0.01f, decay: 0.9f);
        double phase = 0;
        for (int i = 0; i < Synth.At(1.3f); i++)
        {
            float t = i / (float)Synth.SampleRate;
            phase += (RotorRate * (1f - 0.6f * t / 1.3f)) / Synth.SampleRate;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (float)(phase % 1)), 6f);
            s.Buffer[i] += chop.Buffer[i] * pulse * 0.7f;
        }
        s.Tone(1.25f, 0.35f, 80f, 40f, 0.8f, attack: 0.004f, decay: 0.1f);
        s.FilteredNoise(1.25f, 0.35f, 1200f, 200f, 0.5f, attack: 0.004f, decay: 0.08f);
        return s.Finish(0.6f).Buffer;
    }

    // A bright rising arpeggio (C, E, G, C) that rings out together.
    private static float[] MakeSuccess()
    {
        var s = new Synth(1.6f, 91);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.11f;
            float length = 1.6f - at;
            s.Tone(at, length, notes[i], notes[i], 0.3f, attack: 0.006f, decay: i == notes.Length - 1 ? 0.5f : 0.35f,
                vibratoHz: 5f, vibratoDepth: 0.003f, harmonics: [0.25f, 0.08f]);
        }
        return s.Finish(0.6f).Buffer;
    }
}
