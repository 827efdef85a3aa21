/*
 * Checks emission, motion, fading, size and lifetime of particles. Make returns a stopped system
 * with a fixed seed, so particles come only from what a test asks for. Some tests advance it
 * through the host's frames, others call Simulate directly to control each step.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class ParticleSystemTests : EngineFixture
{
    private ParticleSystem Make()
    {
        var obj = new SceneObject("Sparks");
        var ps = obj.AddComponent<ParticleSystem>();
        // Automatic play is off, the system is stopped and the rate is zero, so no stray particle
        // disturbs the counts; the seed makes the random directions repeat.
        ps.PlayOnAwake = false;
        ps.Stop();
        ps.EmissionRate = 0f;
        ps.SetRandomSeed(1);
        return ps;
    }

    [Fact]
    public void BurstEmitsParticlesThatCarryTheStartValuesAndDieAfterTheirLifetime()
    {
        var ps = Make();
        // Make adds no renderer, so it has to come along with the particle system.
        Assert.NotNull(ps.SceneObject.GetComponent<ParticleRenderer>());
        ps.StartColor = new Color(0.2f, 0.4f, 0.6f);
        ps.StartLifetime = 1f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.5f;
        ps.MaxParticles = 25;
        // Asks for 40 against a limit of 25; the surplus is dropped.
        ps.Emit(40);
        Assert.Equal(25, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(ps.StartColor, p.StartColor);
            Assert.Equal(3f, p.Velocity.Length(), 3);
            Assert.Equal(0.5f, p.StartSize);
            // Inside the 25 degree cone around forward (+Z).
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(25f * MathUtil.Deg2Rad) - 1e-4f);
        }
        Host.RunFor(0.5f, 0.05f);
        Assert.Equal(25, ps.ParticleCount);
        // Half way through its life a particle has faded below 0.6 alpha. The next run brings the
        // total to 1.1 seconds, past the lifetime of 1.
        Assert.True(ps.ColorOf(ps.Particles[0]).A < 0.6f);
        Host.RunFor(0.6f, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void GravityModifierPullsParticlesDown()
    {
        var ps = Make();
        ps.GravityModifier = 2f;
        ps.ConeAngle = 0f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.Emit(1);
        ps.Simulate(0.5f);
        // Starting at rest, half a second at twice standard gravity gives a downward speed equal
        // to StandardGravity in number.
        Assert.Equal(-2f * ParticleSystem.StandardGravity * 0.5f, ps.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndEmissionRateAddsUp()
    {
        var ps = Make();
        ps.StartLifetime = 100f;
        ps.Duration = 1f;
        ps.Loop = true;
        ps.Bursts.Add(new ParticleBurst(0.5f, 10));
        ps.Play();
        // Ten steps of 0.1 make one cycle of a second, which passes the burst time of 0.5 once.
        // The lifetime of 100 keeps earlier particles alive, so the count is the total emitted.
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.Equal(10, ps.ParticleCount);
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.Equal(20, ps.ParticleCount);

        ps.Clear();
        ps.Bursts.Clear();
        ps.EmissionRate = 30f;
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        // One second at 30 per second; summing 0.1 in floats can fall just short of the last
        // particle, hence 29.
        Assert.InRange(ps.ParticleCount, 29, 30);

        ps.Loop = false;
        ps.Clear();
        ps.Stop();
        ps.Play();
        // Three seconds pass but only the first emits, as the duration is 1 and looping is off;
        // otherwise about 90 would be alive.
        for (int i = 0; i < 30; i++) ps.Simulate(0.1f);
        Assert.False(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 29, 30);
    }

    /// <summary>
    /// The expected size is 0.4 * (1 + (endScale - 1) * age), not below 0. For 0.2 at age 0.75 that
    /// is 0.4 * (1 - 0.6) = 0.16.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.4f)]   // constant
    [InlineData(0f, 0.5f, 0.2f)]   // shrinks to nothing: half way, half size
    [InlineData(0.2f, 0.75f, 0.16f)]
    [InlineData(2f, 0.25f, 0.5f)]  // grows
    [InlineData(-1f, 1f, 0f)]      // a negative end scale is no size, never a flipped sprite
    public void SizeChangesLinearlyToTheEndScaleOverALife(float endScale, float age, float expected)
    {
        var ps = Make();
        ps.StartSize = 0.4f;
        ps.StartLifetime = 1f;
        ps.EndSizeScale = endScale;
        ps.Emit(1);
        // Stops just short of the age, because at age 1 the particle would reach the end of its
        // life and might no longer be in the list.
        ps.Simulate(age - 1e-4f);
        Assert.Equal(expected, ps.SizeOf(ps.Particles[0]), 3);
    }
}
