/*
 * Builds the objects the level copies while it runs: bullets, the beam, the flame and the particle
 * effects. The constructor makes them all and keeps them in read-only fields; the explosions come
 * before the bullet, which stores references to them. Private helpers make the bursts and muzzle
 * flashes, and BuildBeamCore gives the beam its look and gathers the parts that one hue recolours.
 * One-shot effects have an emission rate of zero and fire a set count, while the flame, the beam's
 * sparks and the confetti emit at a steady rate.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>The level's object templates: projectiles, the beam and the effects they spawn.</summary>
public sealed class Templates
{
    public const float BulletSpeed = 18f;
    public const float BeamSpeed = 4f;

    /// <summary>The beam's colour: a hot crimson (0 and 1 are pure red).</summary>
    public const float BeamHue = 0.97f;

    /// <summary>
    /// Readonly fixes which object a field holds, not that object's settings, so a change made to a
    /// template shows in copies made afterwards.
    /// </summary>
    public readonly SceneObject Bullet;
    public readonly SceneObject Beam;
    public readonly SceneObject ExplosionBlue;
    public readonly SceneObject ExplosionOrange;
    public readonly SceneObject Splash;
    public readonly SceneObject Flame;
    public readonly SceneObject Confetti;
    public readonly SceneObject MuzzleFlashBlue;
    public readonly SceneObject MuzzleFlashOrange;

    public Templates()
    {
        // The numbers are count, speed, size, lifetime and gravity: 40 particles at speed 7 and
        // size 0.22, gone after 0.45 seconds.
        ExplosionBlue = Burst("Explosion Blue", new Color(0.35f, 0.8f, 1f), 40, 7f, 0.22f, 0.45f, 0.6f);
        AddFlash(ExplosionBlue, new Color(0.85f, 0.95f, 1f), 16, 0.4f);
        ExplosionOrange = Burst("Explosion Orange", new Color(1f, 0.62f, 0.15f), 40, 7f, 0.22f, 0.45f, 0.6f);
        AddFlash(ExplosionOrange, new Color(1f, 0.95f, 0.7f), 16, 0.4f);
        Splash = Burst("Splash", new Color(0.85f, 0.95f, 1f), 40, 7f, 0.25f, 1.2f, 1f);
        // Burst throws particles in all directions. The splash narrows that to a 35 degree cone
        // and turns its forward axis to +Y, so the water goes up. Z serves as the up hint because
        // it must not be parallel to the new forward.
        Splash.GetComponent<ParticleSystem>()!.ConeAngle = 35f;
        Splash.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);

        Bullet = SceneObject.CreateTemplate("Bullet");
        Bullet.Layer = GameLayers.Projectile;
        var bullet = Bullet.AddComponent<Bullet>();
        bullet.speed = BulletSpeed;
        bullet.InteractableLayer = GameLayers.Aim;
        // Both explosions must exist by now: the bullet carries a blue and an orange one, matching
        // its two visuals below.
        bullet.expoParticle = ExplosionBlue;
        bullet.expoLeftParticle = ExplosionOrange;
        Bullet.AddComponent<SphereVolume>().Radius = 0.2f;
        // As a trigger with a kinematic body, the bullet reports overlaps but is not pushed about
        // by physics. Its radius of 0.2 is nearly twice the 0.11 of the drawn sphere, so near
        // misses count as hits.
        Bullet.GetComponent<SphereVolume>()!.IsTrigger = true;
        Bullet.AddComponent<PhysicsBody>().IsKinematic = true;
        bullet.blue = ModelFactory.Visual("Blue", PrimitiveType.Sphere, Bullet.Transform, Vector3.Zero, new Vector3(0.22f), new Color(0.3f, 0.75f, 1f));
        bullet.orange = ModelFactory.Visual("Orange", PrimitiveType.Sphere, Bullet.Transform, Vector3.Zero, new Vector3(0.22f), new Color(1f, 0.6f, 0.15f));

        Beam = SceneObject.CreateTemplate("Red Hollow");
        Beam.Layer = GameLayers.Projectile;
        var beam = Beam.AddComponent<BulletRedHolllow>();
        beam.speed = BeamSpeed;
        beam.InteractableLayer = GameLayers.BeamAim;
        // The trigger's radius of 0.45 is well beyond the drawn ring, whose radius is 0.21, so the
        // beam touches things before its picture does.
        var trigger = Beam.AddComponent<SphereVolume>();
        trigger.Radius = 0.45f;
        trigger.IsTrigger = true;
        Beam.AddComponent<PhysicsBody>().IsKinematic = true;
        // An object between the beam and its look: the beam moves as a whole, while the controller
        // here holds the hue for the parts below it.
        var control = new SceneObject("Red Hollow Control", Beam.Transform);
        var controller = control.AddComponent<RedHollowControl>();
        controller.hue = BeamHue;
        beam.redHollowControl = controller;
        BuildBeamCore(control.Transform);

        Flame = SceneObject.CreateTemplate("Flame");
        var flame = Flame.AddComponent<ParticleSystem>();
        flame.StartColor = new Color(1f, 0.55f, 0.1f);
        flame.StartLifetime = 0.35f;
        flame.StartSpeed = 3f;
        flame.StartSize = 0.14f;
        flame.ConeAngle = 12f;
        flame.EmissionRate = 40f;
        flame.EndSizeScale = 0.25f;
        Flame.GetComponent<ParticleRenderer>()!.Additive = true;
        // Points the narrow cone straight down. At 40 particles a second, each living 0.35
        // seconds, about 14 are alive at once.
        Flame.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        Confetti = BuildConfetti(template: true);
        MuzzleFlashBlue = MuzzleFlash("Muzzle Flash Blue", new Color(0.55f, 0.85f, 1f));
        MuzzleFlashOrange = MuzzleFlash("Muzzle Flash Orange", new Color(1f, 0.75f, 0.35f));
    }

    /// <summary>A glowing pop at the fingertip, gone in a tenth of a second: a few small sparks and a soft core.</summary>
    private static SceneObject MuzzleFlash(string name, Color color)
    {
        var obj = SceneObject.CreateTemplate(name);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartColor = color;
        ps.StartLifetime = 0.08f;
        ps.StartSpeed = 0.5f;
        ps.StartSize = 0.035f;
        ps.EndSizeScale = 0.2f;
        ps.ConeAngle = 25f;
        ps.EmissionRate = 0f;
        ps.Loop = false;
        ps.Duration = 0.1f;
        // The sparks come from this component's count and not from the system's Bursts list, which
        // is what Burst and AddFlash use.
        obj.AddComponent<FlashBurst>().count = 6;
        ps.SetRandomSeed(3);
        obj.GetComponent<ParticleRenderer>()!.Additive = true;
        var core = new SceneObject("Core", obj.Transform);
        var glow = core.AddComponent<ParticleSystem>();
        // Halfway to white, so the core looks hotter than its sparks: (0.55, 0.85, 1) becomes
        // (0.775, 0.925, 1). It also swells to 1.4 times its size while the sparks shrink to 0.2.
        glow.StartColor = Color.Lerp(color, Color.White, 0.5f);
        glow.StartLifetime = 0.06f;
        glow.StartSpeed = 0f;
        glow.StartSize = 0.07f;
        glow.EndSizeScale = 1.4f;
        glow.EmissionRate = 0f;
        glow.Loop = false;
        glow.Duration = 0.1f;
        core.AddComponent<FlashBurst>().count = 1;
        core.GetComponent<ParticleRenderer>()!.Additive = true;
        return obj;
    }

    /// <summary>
    /// The success confetti: four streams of coloured bits. The level builds its own copy in the scene rather than
    /// instantiating the template: a copy made while the scene is built and hidden before it first runs never starts.
    /// </summary>
    public static SceneObject BuildConfetti(bool template)
    {
        var confetti = template ? SceneObject.CreateTemplate("Confetti") : new SceneObject("Confetti");
        var colours = new[] { new Color(1f, 0.3f, 0.3f), new Color(0.3f, 1f, 0.4f), new Color(0.3f, 0.5f, 1f), new Color(1f, 0.9f, 0.2f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var part = new SceneObject("Confetti " + i, confetti.Transform);
            // Each stream is turned upwards on its own, which leaves the parent's rotation free
            // for whoever places the confetti.
            part.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            var ps = part.AddComponent<ParticleSystem>();
            ps.StartColor = colours[i];
            ps.StartLifetime = 3.5f;
            ps.StartSpeed = 8f;
            ps.StartSize = 0.22f;
            ps.ConeAngle = 50f;
            ps.GravityModifier = 0.35f;
            // At 45 a second and 3.5 seconds of life, each stream settles at about 158 bits, some
            // 630 for all four. Raising either number raises the drawing cost in step.
            ps.EmissionRate = 45f;
            ps.FadeOut = false;
            // Seeds 17 to 20 give each stream its own pattern, the same in every run.
            ps.SetRandomSeed(17 + i);
        }
        return confetti;
    }

    /// <summary>
    /// The beam's look under its controller: a glowing orb with a spinning ring, a light and a stream of
    /// sparks with trails. Every part carries a <see cref="HueValue"/>, so the controller's hue recolours all of it.
    /// </summary>
    private static void BuildBeamCore(Transform control)
    {
        var core = new SceneObject("Core", control);
        core.AddComponent<Animator>().Controller = GameAnimators.RedHollow();
        var hues = core.AddComponent<HueControl>();
        var parts = new List<HueValue>();

        // Adds a HueValue and records it in parts in one step. A part that gets its HueValue some
        // other way would be missing from the list handed to HueControl.
        HueValue Tint(SceneObject o, HueValue.ColorType type, int colours = 1)
        {
            var h = o.AddComponent<HueValue>();
            h.type = type;
            h.colorNumber = colours;
            parts.Add(h);
            return h;
        }

        // HDR colours draw brighter than lit surfaces: the orb glows.
        var orb = ModelFactory.Visual("Orb", PrimitiveType.Sphere, core.Transform, Vector3.Zero, new Vector3(0.24f), Color.White);
        // Visual assigns the shared white material from ModelFactory. The orb gets one of its own,
        // so that recolouring it does not tint everything else drawn in white.
        orb.GetComponent<MeshRenderer>()!.Material = new Material("Beam Orb") { Color = new Color(2.4f, 0.35f, 0.45f) };
        orb.GetComponent<MeshRenderer>()!.Material.SetColor(ColorSlotTint.Slot, new Color(2.4f, 0.35f, 0.45f));
        orb.AddComponent<ColorSlotTint>();
        Tint(orb, HueValue.ColorType.Material);

        var ring = ModelFactory.Visual("Ring", PrimitiveType.Cylinder, core.Transform, Vector3.Zero, new Vector3(0.42f, 0.012f, 0.42f), Color.White);
        // A cylinder stands along Y; the quarter turn about X lays its axis along Z, so the flat
        // disc faces along the beam's forward axis.
        ring.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        ring.GetComponent<MeshRenderer>()!.Material = new Material("Beam Ring") { Color = new Color(1.6f, 0.7f, 0.75f) };
        ring.GetComponent<MeshRenderer>()!.Material.SetColor(ColorSlotTint.Slot, new Color(1.6f, 0.7f, 0.75f));
        ring.AddComponent<ColorSlotTint>();
        Tint(ring, HueValue.ColorType.Material);

        var glow = new SceneObject("Glow", core.Transform);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.2f, 0.25f);
        light.Intensity = 2.5f;
        light.Range = 5f;
        Tint(glow, HueValue.ColorType.Light);

        var sparks = new SceneObject("Sparks", core.Transform);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.3f, 0.35f);
        ps.StartLifetime = 0.35f;
        ps.StartSpeed = 1.6f;
        ps.StartSize = 0.08f;
        ps.EndSizeScale = 0.2f;
        ps.ConeAngle = 180f;
        ps.EmissionRate = 60f;
        ps.SetRandomSeed(5);
        // Takes the renderer that is already on the object, or adds one if there is none, so the
        // lines below can rely on it.
        var pr = sparks.GetComponent<ParticleRenderer>() ?? sparks.AddComponent<ParticleRenderer>();
        pr.Additive = true;
        pr.TrailMaterial = new Material("Beam Trail") { Color = new Color(1f, 0.4f, 0.45f, 0.8f) };
        pr.TrailMaterial.SetColor("_Color1", new Color(1f, 0.4f, 0.45f, 0.8f));
        // The sparks carry two HueValues, one for the particles and one for their trails, since
        // each tints a single kind of target.
        Tint(sparks, HueValue.ColorType.ParticleColor);
        Tint(sparks, HueValue.ColorType.TrailMaterial);
        // The trail is drawn with its main colour; keep it the hued slot.
        sparks.AddComponent<TrailSlotTint>();

        // Copies the list, so this has to stay after the last Tint call; a part tinted later would
        // not be in the array.
        hues.hues = parts.ToArray();
    }

    /// <summary>A bright, short-lived core of sparks on top of a burst.</summary>
    private static void AddFlash(SceneObject burst, Color color, int count, float speed)
    {
        // A child of the burst, so it is copied and placed together with it.
        var flash = new SceneObject("Flash", burst.Transform);
        var ps = flash.AddComponent<ParticleSystem>();
        ps.StartColor = color;
        ps.StartLifetime = 0.18f;
        ps.StartSpeed = speed;
        ps.StartSize = 0.45f;
        ps.EndSizeScale = 1.6f; // a flash swells as it fades
        ps.ConeAngle = 180f;
        ps.EmissionRate = 0f;
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        flash.GetComponent<ParticleRenderer>()!.Additive = true;
    }

    /// <summary>
    /// Makes a template that fires count particles once, at time zero, in all directions. Duration
    /// equals the lifetime, and particles shrink to 0.3 of their size, from 0.22 to 0.066 for the
    /// explosions. Callers may still adjust the result, as the splash does.
    /// </summary>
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
        ps.EndSizeScale = 0.3f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return obj;
    }
}
