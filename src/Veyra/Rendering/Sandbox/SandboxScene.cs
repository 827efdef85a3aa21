/*
 * Assembles the demo scene in code: camera, lights, ground, landmarks, fountain and UI, with a
 * SandboxController to animate them. Register stores a builder with Scenes, and Build can also be
 * called directly; both lead to the same steps. Build makes the objects first, then the
 * controller, then the UI, since the button needs the controller and the controller's Init needs
 * everything else.
 */
using System.Numerics;

namespace Veyra;

/// <summary>
/// A scene that shows the engine working at once: voxel cubes raining onto a ground, a bobbing
/// object, an object following a closed path, a particle fountain with trails, and UI (banner,
/// fill bar, button, slider, labels). Builds headless too.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const int DefaultCubeCount = 800;

    /// <summary>Where the magenta marker cube stands: right of the view centre, for orientation checks.</summary>
    public static readonly Vector3 MarkerPosition = new(4f, 1f, 0f);

    public static readonly Color MarkerColor = new(1f, 0f, 1f);

    /// <summary>Registers the scene under <see cref="Name"/>. With <paramref name="physics"/> the cubes are rigid bodies;
    /// without, they fall by code (to measure drawing alone).</summary>
    public static void Register(int cubeCount = DefaultCubeCount, bool physics = true) => Scenes.Register(Name, _ => Build(cubeCount, physics));

    /// <summary>Builds the sandbox into the scene being built (or the active scene).</summary>
    public static SandboxController Build(int cubeCount = DefaultCubeCount, bool physics = false)
    {
        // Physics defaults to off here but to on in Register, so callers who depend on either mode
        // should pass it.
        var cameraObj = new SceneObject("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = new Color(0.55f, 0.75f, 0.95f);
        cameraObj.Transform.Position = new Vector3(0f, 7f, -17f);
        cameraObj.Transform.LookAt(new Vector3(0f, 2f, 0f));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);

        var ground = Primitives.Create(PrimitiveType.Plane);
        ground.Name = "Ground";
        // Scales the 10 x 10 plane to 30 x 30, reaching 15 each way, enough to hold cubes that
        // spawn up to 12 out in x and 10 in z. Rigid cubes also need the volume that
        // Primitives.AddVolume puts on it by default; code-driven ones stop at a fixed height.
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Ground", new Color(0.35f, 0.55f, 0.3f));

        var marker = Primitives.Create(PrimitiveType.Cube);
        marker.Name = "Marker";
        marker.Transform.Position = MarkerPosition;
        marker.Transform.LocalScale = new Vector3(2f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Marker", MarkerColor);

        var bobber = Primitives.Create(PrimitiveType.Sphere);
        bobber.Name = "Tweened";
        bobber.Transform.Position = new Vector3(-5f, 2f, 2f);
        bobber.Transform.LocalScale = new Vector3(1.5f);
        // Reading Material first copies the shared default, so the colour reaches only this
        // sphere; setting it on Primitives.DefaultMaterial would recolour every renderer without a
        // material.
        bobber.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0.6f, 0.1f);

        var follower = Primitives.Create(PrimitiveType.Capsule);
        follower.Name = "Path Follower";
        follower.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.2f, 0.4f, 1f);

        var cylinder = Primitives.Create(PrimitiveType.Cylinder);
        cylinder.Name = "Pillar";
        cylinder.Transform.Position = new Vector3(-1.5f, 1f, 6f);
        cylinder.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.85f, 0.85f, 0.9f);

        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.5f, 0.2f);
        lamp.Intensity = 1.5f;
        lamp.Range = 8f;
        lamp.Transform.Position = new Vector3(-5f, 4f, 0f);

        var fountainObj = new SceneObject("Fountain");
        fountainObj.Transform.Position = new Vector3(0f, 0.2f, 5f);
        // Particles leave around the forward axis, so this pitch turns the cone upward.
        fountainObj.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        var fountain = fountainObj.AddComponent<ParticleSystem>();
        fountain.StartColor = new Color(1f, 0.9f, 0.3f);
        fountain.StartSpeed = 7f;
        fountain.StartLifetime = 1.6f;
        fountain.StartSize = 0.25f;
        fountain.GravityModifier = 0.6f;
        // With a 1.6 s life, 40 per second settles at about 64 live particles; a burst adds 60,
        // well below the default limit of 1000. Shot straight up at speed 7 under 0.6 gravity, a
        // particle peaks about 4.2 above the emitter and dies before falling back to it.
        fountain.EmissionRate = 40f;
        fountain.ConeAngle = 15f;
        fountain.SetRandomSeed(7);
        // The renderer exists already because attaching a ParticleSystem adds one when the object
        // has none.
        var pr = fountainObj.GetComponent<ParticleRenderer>()!;
        pr.TrailMaterial = new Material("Trail", new Color(1f, 0.4f, 0.1f, 0.8f));

        var controller = new SceneObject("Sandbox").AddComponent<SandboxController>();
        // BuildUI runs before Init, as its result is an argument; it only registers
        // controller.Burst as a listener and needs no initialised state.
        controller.Init(cubeCount, physics, bobber.Transform, follower.Transform, fountain, BuildUI(controller));
        return controller;
    }

    private static SandboxUI BuildUI(SandboxController controller)
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
        var root = canvas.Transform;
        var banner = UIFactory.CreateImage("Banner", root, new Color(0.08f, 0.08f, 0.12f, 0.8f), new Vector2(0.5f, 1f), new Vector2(640f, 70f), new Vector2(0f, -16f));
        banner.RaycastTarget = false;
        var title = UIFactory.CreateText("Banner Text", banner.Transform, "VEYRA SANDBOX", 40f, new Color(1f, 0.85f, 0.2f), new Vector2(0.5f), Vector2.Zero);
        title.Rect.StretchToParent();

        var fill = UIFactory.CreateFillBar("Progress", root, new Color(0f, 0f, 0f, 0.6f), new Color(0.2f, 0.9f, 0.3f), new Vector2(0f, 0f), new Vector2(360f, 28f), new Vector2(24f, 24f));
        var status = UIFactory.CreateText("Status", root, "", 20f, Color.White, new Vector2(0f, 0f), new Vector2(600f, 30f), new Vector2(24f, 60f), TextAnchor.MiddleLeft);

        var button = UIFactory.CreateButton("Burst Button", root, "BURST", new Color(0.85f, 0.2f, 0.25f), new Vector2(1f, 0f), new Vector2(200f, 60f), new Vector2(-24f, 24f));
        button.OnClick.AddListener(controller.Burst);

        var slider = UIFactory.CreateSlider("Speed Slider", root, new Vector2(1f, 0f), new Vector2(200f, 24f), new Vector2(-24f, 110f));
        slider.MinValue = 0.25f;
        slider.MaxValue = 2f;
        // Shows normal speed without calling OnValueChanged listeners, so building the UI leaves
        // Time.TimeScale alone.
        slider.SetValueWithoutNotify(1f);
        // Time.TimeScale is global: the slider affects whatever runs on scaled time, such as the
        // particles, from a quarter to double speed.
        slider.OnValueChanged.AddListener(v => Time.TimeScale = v);
        UIFactory.CreateText("Speed Label", root, "SPEED", 18f, Color.White, new Vector2(1f, 0f), new Vector2(200f, 24f), new Vector2(-24f, 140f));

        return new SandboxUI(canvas, fill, status, button, slider);
    }
}
