using System.Numerics;

namespace Veyra;

/// <summary>
/// A small particle emitter simulated in world space on scaled time. Particles leave the object's
/// position in a cone around its forward axis at <see cref="StartSpeed"/>, fall with
/// <see cref="GravityModifier"/> times standard gravity and die after <see cref="StartLifetime"/>.
/// Emission is continuous (<see cref="EmissionRate"/> per second) plus <see cref="Bursts"/> per cycle,
/// and <see cref="Emit"/> adds particles at once. A <see cref="ParticleRenderer"/> is added with it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float StandardGravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private bool _ranStart;
    private Random _random = new();
    private int _nextBurst;

    public Color StartColor { get; set; } = Color.White;
    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 0.2f;
    public float GravityModifier { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around forward; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; private set; } = new();

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles fade to transparent over their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>A particle's size when it dies, as a share of its start size; it changes linearly over its life
    /// (1 keeps the size, 0 shrinks it to nothing, above 1 grows it).</summary>
    public float EndSizeScale { get; set; } = 1f;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void SetRandomSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleTime = 0f;
        _nextBurst = 0;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (also when stopped).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomConeDirection(), rotation) * StartSpeed,
                StartColor = StartColor,
                StartSize = StartSize,
                Lifetime = StartLifetime,
                Remaining = StartLifetime,
            };
        }
    }

    /// <summary>The colour a particle is drawn with (its start colour, faded when <see cref="FadeOut"/>).</summary>
    public Color ColorOf(in Particle p) => FadeOut ? p.StartColor.WithAlpha(p.StartColor.A * (1f - p.Age01)) : p.StartColor;

    /// <summary>The size a particle is drawn at: its start size scaled toward <see cref="EndSizeScale"/> over its life.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (MathF.Max(0f, EndSizeScale) - 1f) * p.Age01);

    internal override void OnAttached()
    {
        if (SceneObject.GetComponent<ParticleRenderer>() is null) SceneObject.AddComponent<ParticleRenderer>();
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable()
    {
        World.Current.Module<RenderRegistry>().ParticleSystems.Add(this);
        if (_ranStart && PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable()
    {
        World.Current.TryModule<RenderRegistry>()?.ParticleSystems.Remove(this);
    }

    protected override void Start() => _ranStart = true;

    protected override void OnCloned(Component original)
    {
        _particles = new Particle[64];
        _count = 0;
        _playing = false;
        _ranStart = false;
        _random = new Random();
        Bursts = new List<ParticleBurst>(Bursts);
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0, -StandardGravity * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_playing) return;

        _cycleTime += dt;
        for (; _nextBurst < Bursts.Count; _nextBurst++)
        {
            var b = Bursts[_nextBurst];
            if (b.Time > _cycleTime) break;
            Emit(b.Count);
        }
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
        if (_cycleTime >= Duration)
        {
            if (Loop)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
            }
            else _playing = false;
        }
    }

    private Vector3 RandomConeDirection()
    {
        float maxAngle = MathUtil.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad;
        // Uniform over the spherical cap: cos(theta) uniform in [cos(max), 1].
        float cosT = 1f - (float)_random.NextDouble() * (1f - MathF.Cos(maxAngle));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = (float)_random.NextDouble() * MathF.PI * 2f;
        return new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
    }
}
