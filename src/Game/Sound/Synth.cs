/// <summary>
/// Small building blocks for sounds made in code: a buffer of mono samples with envelopes, tones, noise and
/// filters. Everything is deterministic (noise from a seeded generator), so a sound is the same in every run.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    public readonly float[] Buffer;
    private uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        Buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int Length => Buffer.Length;

    public static int At(float seconds) => (int)(seconds * SampleRate);

    /// <summary>White noise in -1..1 (xorshift).</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="seconds"/>: its frequency glides exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, its loudness follows a fast attack and an exponential decay.
    /// <paramref name="harmonics"/> are the levels of the 2nd, 3rd, ... partials (a purer tone with none).
    /// </summary>
    public void Tone(float start, float seconds, float fromHz, float toHz, float level, float attack = 0.004f,
        float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, params float[] harmonics)
    {
        int s0 = At(start), n = Math.Min(At(seconds), Length - s0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate, u = i / (float)Math.Max(1, n - 1);
            float f = fromHz * MathF.Pow(toHz / fromHz, u);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += 2 * Math.PI * f / SampleRate;
            float v = MathF.Sin((float)phase);
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * MathF.Sin((float)(phase * (h + 2)));
            Buffer[s0 + i] += v * level * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>
    /// Adds noise through a state-variable filter whose centre glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>: low-passed (<paramref name="band"/> false) or band-passed.
    /// </summary>
    public void FilteredNoise(float start, float seconds, float fromHz, float toHz, float level, float attack = 0.004f,
        float decay = 0f, bool band = false, float q = 0.7f)
    {
        int s0 = At(start), n = Math.Min(At(seconds), Length - s0);
        float low = 0f, bp = 0f;
        float damp = 1f / Math.Max(q, 0.1f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate, u = i / (float)Math.Max(1, n - 1);
            float fc = fromHz * MathF.Pow(toHz / fromHz, u);
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(fc, SampleRate / 6f) / SampleRate);
            float x = Noise();
            low += f * bp;
            float high = x - low - damp * bp;
            bp += f * high;
            Buffer[s0 + i] += (band ? bp : low) * level * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>Loudness at <paramref name="t"/> of a sound <paramref name="seconds"/> long: a rise, then an exponential
    /// decay (time constant <paramref name="decay"/>, 0 for none), always reaching zero at the end (no click).</summary>
    public static float Envelope(float t, float seconds, float attack, float decay)
    {
        float rise = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        float fall = decay > 0f ? MathF.Exp(-t / decay) : 1f;
        float tail = Math.Min(1f, (seconds - t) / 0.006f);
        return rise * rise * (3f - 2f * rise) * fall * Math.Max(0f, tail);
    }

    /// <summary>Rounds peaks softly and scales the buffer to a peak of <paramref name="peak"/>.</summary>
    public Synth Finish(float peak = 0.7f)
    {
        float max = 0f;
        for (int i = 0; i < Length; i++)
        {
            Buffer[i] = MathF.Tanh(Buffer[i] * 1.2f);
            max = Math.Max(max, MathF.Abs(Buffer[i]));
        }
        if (max > 0f)
            for (int i = 0; i < Length; i++) Buffer[i] *= peak / max;
        // No sound starts or ends on a jump.
        int edge = Math.Min(Length / 2, At(0.002f));
        for (int i = 0; i < edge; i++)
        {
            float k = i / (float)edge;
            Buffer[i] *= k;
            Buffer[Length - 1 - i] *= k;
        }
        return this;
    }

    /// <summary>
    /// Makes the buffer loop without a seam: its last <paramref name="overlap"/> seconds are faded into its start
    /// and cut off, so the end leads straight back into the beginning.
    /// </summary>
    public float[] Looped(float overlap)
    {
        int m = Math.Min(At(overlap), Length / 2);
        var loop = new float[Length - m];
        Array.Copy(Buffer, loop, loop.Length);
        for (int i = 0; i < m; i++)
        {
            float k = i / (float)m;
            loop[i] = Buffer[i] * k + Buffer[loop.Length + i] * (1f - k);
        }
        return loop;
    }
}
