using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>The level's object templates: projectiles, the beam and the effects they spawn.</summary>
public sealed class Templates
{
    public const float BulletSpeed = 18f;
    public const float BeamSpeed = 4f;

    public readonly SceneObject Bullet;
    public readonly SceneObject Beam;
    public readonly SceneObject ExplosionBlue;
    public readonly SceneObject ExplosionOrange;
    public readonly SceneObject Splash;
    public readonly SceneObject Flame;
    public readonly SceneObject Confetti;

    public Templates()
    {
        ExplosionBlue = Burst("Explosion Blue", new Color(0.3f, 0.7f, 1f), 24, 6f, 0.18f, 0.5f, 0f);
        ExplosionOrange = Burst("Explosion Orange", new Color(1f, 0.6f, 0.15f), 24, 6f, 0.18f, 0.5f, 0f);
        Splash = Burst("Splash", new Color(0.85f, 0.95f, 1f), 40, 7f, 0.25f, 1.2f, 1f);
        Splash.GetComponent<ParticleSystem>()!.ConeAngle = 35f;
        Splash.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);

        Bullet = SceneObject.CreateTemplate("Bullet");
        Bullet.Layer = GameLayers.Projectile;
        var bullet = Bullet.AddComponent<Bullet>();
        bullet.speed = BulletSpeed;
        bullet.InteractableLayer = GameLayers.Aim;
        bullet.expoParticle = ExplosionBlue;
        bullet.expoLeftParticle = ExplosionOrange;
        Bullet.AddComponent<SphereVolume>().Radius = 0.2f;
        Bullet.GetComponent<SphereVolume>()!.IsTrigger = true;
        Bullet.AddComponent<PhysicsBody>().IsKinematic = true;
        bullet.blue = ModelFactory.Visual("Blue", PrimitiveType.Sphere, Bullet.Transform, Vector3.Zero, new Vector3(0.22f), new Color(0.3f, 0.75f, 1f));
        bullet.orange = ModelFactory.Visual("Orange", PrimitiveType.Sphere, Bullet.Transform, Vector3.Zero, new Vector3(0.22f), new Color(1f, 0.6f, 0.15f));

        Beam = SceneObject.CreateTemplate("Red Hollow");
        Beam.Layer = GameLayers.Projectile;
        var beam = Beam.AddComponent<BulletRedHolllow>();
        beam.speed = BeamSpeed;
        beam.InteractableLayer = GameLayers.BeamAim;
        var trigger = Beam.AddComponent<SphereVolume>();
        trigger.Radius = 0.45f;
        trigger.IsTrigger = true;
        Beam.AddComponent<PhysicsBody>().IsKinematic = true;
        var control = new SceneObject("Red Hollow Control", Beam.Transform);
        beam.redHollowControl = control.AddComponent<RedHollowControl>();
        var core = new SceneObject("Core", control.Transform);
        core.AddComponent<Animator>().Controller = GameAnimators.RedHollow();
        core.AddComponent<HueControl>();
        ModelFactory.Visual("Orb", PrimitiveType.Sphere, core.Transform, Vector3.Zero, new Vector3(0.5f), new Color(1f, 0.12f, 0.2f));
        ModelFactory.Visual("Ring", PrimitiveType.Cube, core.Transform, Vector3.Zero, new Vector3(0.8f, 0.08f, 0.08f), new Color(1f, 0.5f, 0.55f));

        Flame = SceneObject.CreateTemplate("Flame");
        var flame = Flame.AddComponent<ParticleSystem>();
        flame.StartColor = new Color(1f, 0.55f, 0.1f);
        flame.StartLifetime = 0.35f;
        flame.StartSpeed = 3f;
        flame.StartSize = 0.14f;
        flame.ConeAngle = 12f;
        flame.EmissionRate = 40f;
        Flame.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        Confetti = SceneObject.CreateTemplate("Confetti");
        var colours = new[] { new Color(1f, 0.3f, 0.3f), new Color(0.3f, 1f, 0.4f), new Color(0.3f, 0.5f, 1f), new Color(1f, 0.9f, 0.2f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var part = new SceneObject("Confetti " + i, Confetti.Transform);
            part.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            var ps = part.AddComponent<ParticleSystem>();
            ps.StartColor = colours[i];
            ps.StartLifetime = 3f;
            ps.StartSpeed = 9f;
            ps.StartSize = 0.2f;
            ps.ConeAngle = 40f;
            ps.GravityModifier = 0.4f;
            ps.EmissionRate = 30f;
            ps.SetRandomSeed(17 + i);
        }
    }

    private static SceneObject Burst(string name, Color color, int count, float speed, float size, float lifetime, float gravity)
    {
        var obj = SceneObject.CreateTemplate(name);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartColor = color;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.ConeAngle = 180f;
        ps.EmissionRate = 0f;
        ps.Loop = false;
        ps.Duration = lifetime;
        ps.GravityModifier = gravity;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return obj;
    }
}
