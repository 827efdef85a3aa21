/*
 * Assembles the whole level from code: physics settings, light, ground and water, the player with
 * camera and hands, three stages of targets, then the interface and the sound. Build directs the
 * work, and the private methods each create one kind of object, wire its components and return it
 * or record it in the shared Level. Order matters, because the templates must exist before the
 * player, the jetpacks and the helicopter that take effects from them, and the interface is built
 * from a Level that already holds the world's objects. The Level of the latest build stays
 * reachable through Current.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;
using Veyra.Paths;

/// <summary>
/// The level, seen from the player standing at the origin and looking along +z: stage one's stickmen run
/// in from the field ahead; stage two holds barrels among stickmen and crates; stage three has stickmen,
/// jetpack stickmen circling overhead and, over the water beyond the field, the helicopter whose fall wins.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Passed on as the mass of one voxel cube, not of the whole figure, so a figure's total grows
    /// with its number of cubes. Jetpack stickmen use it too.
    /// </summary>
    public const float StickmanMass = 0.02f;
    /// <summary>
    /// Used by BuildVoxelTarget, and so for the cubes of barrels as well as crates.
    /// </summary>
    public const float CrateCubeMass = 0.02f;
    /// <summary>
    /// The mass of a rider's single physics body, unlike the two per-cube masses above.
    /// </summary>
    public const float RiderMass = 2.5f;
    /// <summary>
    /// Given to the stickmen on foot; a jetpack's speed is an argument of BuildJetpack.
    /// </summary>
    public const float StickmanSpeed = 2.2f;
    /// <summary>
    /// The ground ends at z = 52 and the water's surface lies at y = -0.5, so this point is 10
    /// units beyond the shore and 9.5 above the water. Moving it back over the ground would take
    /// the water away from under the riders.
    /// </summary>
    public static readonly Vector3 HelicopterPosition = new(0f, 9f, 62f);

    /// <summary>What the build made, for tests and the scripted run.</summary>
    public sealed class Level
    {
        /// <summary>
        /// These references start as null despite their types and are filled while Build runs, so
        /// code called during the build must not count on them. UI and End belong to the interface
        /// step, which receives the Level near the end.
        /// </summary>
        public PlayerMovement Player = null!;
        public PlayerShooting Shooting = null!;
        public BeamLauncher Beam = null!;
        public Camera Camera = null!;
        public StagesController Stages = null!;
        public UIManager UI = null!;
        public EndUI End = null!;
        public Helicopter Helicopter = null!;
        /// <summary>
        /// Holds the stickmen on foot from the three stages, including those that also belong to a
        /// barrel: 4 in stage one, 6 in stage two and 2 in stage three make 12. Jetpack stickmen
        /// and helicopter riders have their own lists.
        /// </summary>
        public readonly List<Stickman> Stickmen = new();
        public readonly List<JetpackStickman> Jetpacks = new();
        public readonly List<Box> Boxes = new();
        public readonly List<Barrel> Barrels = new();
        public readonly List<StickmanFall> Riders = new();
        public EmbeddedSquareBillboard Billboard = null!;
    }

    /// <summary>The level of the most recent build.</summary>
    private sealed class State : StaticState<State>
    {
        public Level? Level;
    }

    /// <summary>
    /// Null until a build has stored its Level. The setter is private, so replacing the Level is
    /// left to this class.
    /// </summary>
    public static Level? Current { get => State.Current.Level; private set => State.Current.Level = value; }

    internal static void Reset() => State.Reset();

    public static void Build(Scene scene)
    {
        var level = new Level();
        // Published before anything is built, so components created below can already reach the
        // Level, though much of it is still empty.
        Current = level;
        // One controller serves the stickmen on foot, the jetpack stickmen and the riders; each
        // figure has an Animator of its own.
        var stickmanController = GameAnimators.Stickman();

        // Physics settings are global, not part of the scene, so each build sets them again.
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        Physics.MultiThreaded = true;
        // A warm sun from behind the player's left shoulder and a cool sky fill: faces toward the player are lit.
        RenderSettings.AmbientLight = new Color(0.5f, 0.55f, 0.65f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = MathUtil.Euler(48f, 25f, 0f);

        BuildGround();
        Scenery.Build();
        level.Billboard = EmbeddedSquareBillboard.Build(null);
        // Created once and handed down, so the player's shots, the flames and the splashes come
        // from one set of templates.
        var templates = new Templates();
        BuildPlayer(level, templates);
        var touch = new SceneObject("TouchManager");
        touch.AddComponent<TouchManager>();
        touch.AddComponent<MouseCapture>();
        new SceneObject("TempoparyStickmanManager").AddComponent<TempoparyStickmanManager>();

        var stagesRoot = new SceneObject("Stages");
        // The stages are created below as children of this object, so whatever the controller does
        // while being added finds no stages yet.
        level.Stages = stagesRoot.AddComponent<StagesController>();

        // Stage one: a squad running in over the field.
        var stage1 = NewStage(stagesRoot, "Stage 1");
        foreach (var p in new[] { new Vector3(-4f, 0f, 20f), new Vector3(-1.4f, 0f, 18f), new Vector3(1.4f, 0f, 21f), new Vector3(4f, 0f, 19f) })
            level.Stickmen.Add(BuildStickman(stage1, p, stickmanController));
        level.Boxes.Add(BuildBox(stage1.Transform, new Vector3(-6.5f, 0f, 14f)));
        level.Boxes.Add(BuildBox(stage1.Transform, new Vector3(6.5f, 0f, 15f)));

        // Stage two: barrels standing among stickmen and crates.
        var stage2 = NewStage(stagesRoot, "Stage 2");
        // The first array places the stickmen of the group and the second its crates. These are
        // world positions, not offsets from the barrel, so moving a barrel means moving its arrays
        // too. The group's members stand about 2 units from the barrel.
        BuildBarrelGroup(level, stage2, stickmanController, new Vector3(-3.5f, 0f, 28f),
            new[] { new Vector3(-5.2f, 0f, 29f), new Vector3(-2f, 0f, 29.5f) }, new[] { new Vector3(-4.6f, 0f, 26.4f) });
        // The farthest member here is the stickman at (3.6, 32.6), about 2.6 units from the
        // barrel.
        BuildBarrelGroup(level, stage2, stickmanController, new Vector3(3.5f, 0f, 30f),
            new[] { new Vector3(2f, 0f, 31.2f), new Vector3(5.1f, 0f, 31.5f), new Vector3(3.6f, 0f, 32.6f) }, new[] { new Vector3(5.2f, 0f, 28.3f) });
        // This one goes into the Level but into no barrel's list.
        level.Stickmen.Add(BuildStickman(stage2, new Vector3(0f, 0f, 34f), stickmanController));

        // Stage three: jetpacks overhead, the helicopter over the water, two more runners.
        var stage3 = NewStage(stagesRoot, "Stage 3");
        level.Stickmen.Add(BuildStickman(stage3, new Vector3(-2f, 0f, 40f), stickmanController));
        level.Stickmen.Add(BuildStickman(stage3, new Vector3(2f, 0f, 42f), stickmanController));
        // The last two arguments are the radius of the flight path and the speed along it.
        level.Jetpacks.Add(BuildJetpack(stage3, templates, stickmanController, new Vector3(-6f, 7f, 36f), 4f, 4.5f));
        level.Jetpacks.Add(BuildJetpack(stage3, templates, stickmanController, new Vector3(6f, 9f, 40f), 5f, 5f));
        level.Jetpacks.Add(BuildJetpack(stage3, templates, stickmanController, new Vector3(0f, 12.5f, 47f), 6f, 6f));
        level.Helicopter = BuildHelicopter(level, stage3, templates, stickmanController);

        // Comes after the stages because it is given the Level, whose player, camera and targets
        // are set by now.
        GameUIBuilder.Build(level);
        GameAudio.Prepare();
    }

    private static SceneObject NewStage(SceneObject root, string name)
    {
        // The stage keeps its parent's origin, so positions given in world space and positions
        // local to the stage agree.
        var stage = new SceneObject(name, root.Transform);
        stage.AddComponent<Stage>();
        return stage;
    }

    // ----- ground and water -----

    private static void BuildGround()
    {
        // One volume; drawn as grass either side of a dirt path, side by side so no pixel is drawn twice.
        var ground = new SceneObject("Ground");
        // The volume is 1 high and centred at -0.5, which puts the walking surface at y = 0, the
        // height at which targets are placed. In depth it runs from 22 - 30 = -8 to 22 + 30 = 52.
        ground.Transform.Position = new Vector3(0f, -0.5f, 22f);
        ground.AddComponent<BoxVolume>().Size = new Vector3(90f, 1f, 60f);
        ground.AddComponent<Ground>();
        var grass = new Color(0.45f, 0.68f, 0.32f);
        // The strips meet exactly: the path covers x from -1.6 to 1.6, and each grass strip is
        // 43.4 wide around 23.3, from 1.6 to 45, the edge of the 90 wide volume. A change to one
        // width has to move the others.
        ModelFactory.Visual("Grass Left", PrimitiveType.Cube, ground.Transform, new Vector3(-23.3f, 0f, 0f), new Vector3(43.4f, 1f, 60f), grass);
        ModelFactory.Visual("Path", PrimitiveType.Cube, ground.Transform, Vector3.Zero, new Vector3(3.2f, 1f, 60f), new Color(0.72f, 0.6f, 0.4f));
        ModelFactory.Visual("Grass Right", PrimitiveType.Cube, ground.Transform, new Vector3(23.3f, 0f, 0f), new Vector3(43.4f, 1f, 60f), grass);

        // Water is a trigger so riders sink into it with a splash; the sea bed catches them below.
        var water = ModelFactory.Visual("Water", PrimitiveType.Cube, null, new Vector3(0f, -1.5f, 122f), new Vector3(260f, 2f, 140f), new Color(0.13f, 0.5f, 0.86f));
        water.AddComponent<BoxVolume>().IsTrigger = true;
        water.AddComponent<Water>();
        // Its top is at y = -8.5, which leaves 8 units below the water's surface for things to
        // sink through.
        var bed = ModelFactory.Visual("Sea Bed", PrimitiveType.Cube, null, new Vector3(0f, -9f, 122f), new Vector3(260f, 1f, 140f), new Color(0.1f, 0.2f, 0.3f));
        bed.AddComponent<BoxVolume>();
    }

    // ----- the player -----

    private static void BuildPlayer(Level level, Templates templates)
    {
        var rig = new SceneObject("Player") { Layer = GameLayers.Player };
        level.Player = rig.AddComponent<PlayerMovement>();
        var capsule = rig.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height, so the capsule stands on the rig's origin and the origin marks the
        // feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // Kinematic, so the player is placed by code and is not pushed about by gravity or
        // collisions.
        rig.AddComponent<PhysicsBody>().IsKinematic = true;
        rig.AddComponent<PlayerFpsRotation>();

        // The player is a chain of transforms: the rig, this eye-height pivot at 1.6, the camera,
        // then the hands. Movement of an outer link carries the inner ones along, and the two
        // shake components sit on separate links, so neither has to share a transform with the
        // other.
        var camRig = new SceneObject("Camera Rig", rig.Transform);
        camRig.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        camRig.AddComponent<CamShaker>();

        var camObject = new SceneObject("Main Camera", camRig.Transform);
        level.Camera = camObject.AddComponent<Camera>();
        level.Camera.FieldOfView = 60f;
        level.Camera.FarClipPlane = 400f;
        level.Camera.BackgroundColor = new Color(0.53f, 0.78f, 0.98f);
        camObject.AddComponent<CameraShake>();
        camObject.AddComponent<CameraMovement>();

        var handController = GameAnimators.Hand();
        // The last argument mirrors the model: -1 for the right hand and 1 for the left, so that
        // both lean towards the middle of the view.
        var right = BuildHand(camObject.Transform, "Right Hand", new Vector3(0.25f, -0.23f, 0.5f), new Color(0.2f, 0.55f, 1f), handController, -1f);
        var left = BuildHand(camObject.Transform, "Left Hand", new Vector3(-0.25f, -0.23f, 0.5f), new Color(1f, 0.5f, 0.12f), handController, 1f);

        level.Shooting = rig.AddComponent<PlayerShooting>();
        // Muzzle, animator and flash must stay matched by side. The right hand glows blue and gets
        // the blue flash, the left orange and the orange one.
        level.Shooting.rightHandShootingPoint = right.Muzzle;
        level.Shooting.leftHandShootingPoint = left.Muzzle;
        level.Shooting.rightHandAnim = right.Animator;
        level.Shooting.leftHandAnim = left.Animator;
        level.Shooting.bulletTemplate = templates.Bullet;
        level.Shooting.rightMuzzleFlash = templates.MuzzleFlashBlue;
        level.Shooting.leftMuzzleFlash = templates.MuzzleFlashOrange;
        rig.AddComponent<TapShooter>().shooting = level.Shooting;

        level.Beam = rig.AddComponent<BeamLauncher>();
        level.Beam.beamTemplate = templates.Beam;
        // The beam leaves from the same point as the right hand's shots.
        level.Beam.hand = right.Muzzle;
    }

    /// <summary>A gloved hand pointing its finger forward, with a glowing tip in the colour of its shots.</summary>
    private static (Transform Muzzle, Animator Animator) BuildHand(Transform camera, string name, Vector3 position, Color glow, AnimatorController controller, float inward)
    {
        // Parented to the camera, so the hand keeps its place in the view. The parts below are
        // laid out in the hand's own space, before the 0.72 scale: the muzzle's 0.18 forward
        // becomes about 0.13.
        var hand = new SceneObject(name, camera);
        hand.Transform.LocalPosition = position;
        hand.Transform.LocalRotation = MathUtil.Euler(-4f, inward * 7f, 0f);
        hand.Transform.LocalScale = new Vector3(0.72f);
        var animator = hand.AddComponent<Animator>();
        animator.Controller = controller;
        var skin = new Color(0.96f, 0.8f, 0.66f);
        // A cylinder's axis is its local y, so the quarter turn about x lays it along the forearm
        // and the second scale value becomes its length. Alpha is set back to 1, so scaling the
        // colour cannot change the opacity.
        ModelFactory.Visual("Sleeve", PrimitiveType.Cylinder, hand.Transform, new Vector3(0f, -0.01f, -0.13f), new Vector3(0.095f, 0.055f, 0.095f), (glow * 0.75f) with { A = 1f })
            .Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        ModelFactory.Visual("Cuff", PrimitiveType.Cylinder, hand.Transform, new Vector3(0f, -0.01f, -0.075f), new Vector3(0.108f, 0.015f, 0.108f), glow)
            .Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        ModelFactory.Visual("Palm", PrimitiveType.Cube, hand.Transform, new Vector3(0f, 0f, 0f), new Vector3(0.085f, 0.07f, 0.11f), skin);
        ModelFactory.Visual("Finger", PrimitiveType.Cube, hand.Transform, new Vector3(inward * 0.022f, 0.018f, 0.1f), new Vector3(0.026f, 0.026f, 0.1f), skin);
        ModelFactory.Visual("Thumb", PrimitiveType.Cube, hand.Transform, new Vector3(inward * 0.03f, 0.045f, 0.025f), new Vector3(0.024f, 0.045f, 0.03f), skin);
        // The factor 2.2 pushes the strongest channel from 1 to 2.2, far brighter than the cuff,
        // which uses the plain colour.
        ModelFactory.Visual("Tip", PrimitiveType.Sphere, hand.Transform, new Vector3(inward * 0.022f, 0.018f, 0.16f), new Vector3(0.035f), (glow * 2.2f) with { A = 1f });
        var muzzle = new SceneObject("Muzzle", hand.Transform);
        // In line with the finger tip but 0.02 further forward, so that shots start in front of
        // the model.
        muzzle.Transform.LocalPosition = new Vector3(inward * 0.022f, 0.018f, 0.18f);
        return (muzzle.Transform, animator);
    }

    // ----- stickmen -----

    private static Stickman BuildStickman(SceneObject stage, Vector3 position, AnimatorController controller)
    {
        var root = new SceneObject("Stickman", stage.Transform);
        root.Transform.Position = position;
        // Faces back along -z, towards the player at the origin.
        root.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
        var movement = root.AddComponent<StickmanMovement>();
        movement.speed = StickmanSpeed;
        movement._enemyStartAnim = StickmanMovement.EnemyStartAnim.Run;

        // The animator sits on this child and not on the root, so the hit box beside it does not
        // hang under the animated object.
        var body = new SceneObject("Body", root.Transform);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        movement._animator = animator;
        // Both models are made from the same solids, so the cubes fill the shape that the normal
        // model showed.
        var solids = Models.Stickman(Models.EnemyRed);
        var normal = ModelFactory.Normal("Normal", body.Transform, solids);
        var voxel = ModelFactory.Voxel("Voxel", body.Transform, solids, Models.StickmanCube, cubeMass: StickmanMass);
        // Stays null when the model has no part named "Gun".
        movement.gun = normal.Transform.Find("Gun")?.SceneObject;

        // The layer matters: GameLayers.Aim sees Hittable, so on a layer outside that mask the
        // aiming ray would pass through.
        var hitBox = new SceneObject("HitBox", root.Transform) { Layer = GameLayers.Hittable };
        var volume = hitBox.AddComponent<BoxVolume>();
        volume.Size = new Vector3(0.8f, 1.9f, 0.7f);
        volume.Center = new Vector3(0f, 0.95f, 0f);
        var interaction = hitBox.AddComponent<StickmanInteraction>();
        var shootArea = new SceneObject("ShootArea", hitBox.Transform);
        shootArea.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        interaction.ShootArea = shootArea.Transform;

        // Added last so its creation step sees the bodies and the hit receiver.
        var stickman = root.AddComponent<Stickman>();
        // The lists are filled after the component has been added, so code that runs during the
        // adding does not find these entries yet.
        stickman.normalBodies.Add(normal);
        stickman.voxelBodies.Add(voxel);
        return stickman;
    }

    private static JetpackStickman BuildJetpack(SceneObject stage, Templates templates, AnimatorController controller, Vector3 centre, float radius, float speed)
    {
        var pathObject = new SceneObject("Jetpack Path", stage.Transform);
        pathObject.Transform.Position = centre;
        var path = pathObject.AddComponent<PathComponent>();
        var points = new List<Vector3>();
        // Twelve points, 30 degrees apart, form a flattened loop that rises and dips twice per
        // lap. With radius 4, point 0 is (4, 0, 0), point 1 about (3.46, 0.69, 1.2) and point 3
        // (0, 0, 2.4). The loop stops at 11 because point 12 would repeat point 0, and the closed
        // path joins the ends itself.
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            points.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(2f * a) * radius * 0.2f, MathF.Sin(a) * radius * 0.6f));
        }
        path.SetPoints(points, closed: true, mode: PathMode.CatmullRom);

        var root = new SceneObject("Jetpack Stickman", stage.Transform) { Layer = GameLayers.Hittable };
        // The points are relative to the centre, so adding it puts the figure at the start of its
        // path: (-2, 7, 36) for the first jetpack.
        root.Transform.Position = centre + points[0];
        var capsule = root.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.9f;
        capsule.Center = new Vector3(0f, 0.95f, 0f);

        var body = new SceneObject("Body", root.Transform);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        var solids = Models.Stickman(Models.EnemyRed);
        var normal = ModelFactory.Normal("Normal", body.Transform, solids);
        var voxel = ModelFactory.Voxel("Voxel", body.Transform, solids, Models.StickmanCube, cubeMass: StickmanMass);

        var pack = ModelFactory.Visual("Jetpack", PrimitiveType.Cube, root.Transform, new Vector3(0f, 1.15f, -0.22f), new Vector3(0.34f, 0.46f, 0.2f), Models.GunGrey);
        // A child of the pack, so it moves with the pack, and its position below is in the pack's
        // own space.
        var flame = EngineObject.Instantiate(templates.Flame, pack.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);

        var jetpack = root.AddComponent<JetpackStickman>();
        jetpack.pathCreator = path;
        jetpack.BaseSpeed = speed;
        jetpack.normalBodies.Add(normal);
        jetpack.voxelBodies.Add(voxel);
        // The pack is not part of the normal or voxel model, so it is listed separately.
        jetpack.dissapiers.Add(pack);
        return jetpack;
    }

    // ----- crates and barrels -----

    private static Box BuildBox(Transform parent, Vector3 position) =>
        BuildVoxelTarget<Box>("Box", parent, position, Vector3.One, Models.Crate(), Models.CrateCube);

    /// <summary>A hittable target standing at <paramref name="position"/>: a hit volume of <paramref name="size"/> resting on its base, and both models.</summary>
    private static T BuildVoxelTarget<T>(string name, Transform parent, Vector3 position, Vector3 size, Solid[] solids, float cubeSize) where T : VoxelTarget
    {
        var root = new SceneObject(name, parent) { Layer = GameLayers.Hittable };
        root.Transform.Position = position;
        var volume = root.AddComponent<BoxVolume>();
        volume.Size = size;
        // Raises the volume by half its height, so that it rests on the given position: 0.5 for a
        // crate, 0.6 for a barrel 1.2 high.
        volume.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var target = root.AddComponent<T>();
        target.normal = ModelFactory.Normal("Normal", root.Transform, solids);
        target.voxel = ModelFactory.Voxel("Voxel", root.Transform, solids, cubeSize, cubeMass: CrateCubeMass);
        return target;
    }

    private static void BuildBarrelGroup(Level level, SceneObject stage, AnimatorController controller, Vector3 position, Vector3[] stickmen, Vector3[] boxes)
    {
        var barrel = BuildVoxelTarget<Barrel>("Barrel", stage.Transform, position, new Vector3(0.8f, 1.2f, 0.8f), Models.Barrel(), Models.BarrelCube);
        foreach (var p in stickmen)
        {
            var s = BuildStickman(stage, p, controller);
            // The same object goes into the barrel's list and the Level's. Membership of a group
            // rests on this list and not on the hierarchy, since stickmen and crates are children
            // of the stage.
            barrel._stickmans.Add(s);
            level.Stickmen.Add(s);
        }
        foreach (var p in boxes)
        {
            var b = BuildBox(stage.Transform, p);
            barrel.Boxes.Add(b);
            level.Boxes.Add(b);
        }
        level.Barrels.Add(barrel);
    }

    // ----- helicopter -----

    private static Helicopter BuildHelicopter(Level level, SceneObject stage, Templates templates, AnimatorController riderController)
    {
        var root = new SceneObject("Helicopter", stage.Transform) { Layer = GameLayers.Hittable };
        root.Transform.Position = HelicopterPosition;
        var volume = root.AddComponent<BoxVolume>();
        volume.Size = new Vector3(2.6f, 2.6f, 7f);
        // Shifted 1 forward, so the volume covers local z from -2.5 to 4.5.
        volume.Center = new Vector3(0f, 0f, 1f);
        var solids = Models.Helicopter();

        var normal = ModelFactory.Normal("Normal", root.Transform, solids);
        // An empty pivot for the blades, so that the animator turns them without turning the hull.
        // As a child of the normal model it is shown and hidden together with it.
        var rotor = new SceneObject("Rotor", normal.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        foreach (var blade in new[] { "Rotor A", "Rotor B" })
            if (normal.Transform.Find(blade) is { } t)
            {
                // Keeping the world position leaves the blade where the model put it. Its height
                // is thinned afterwards, and a name that is not found is skipped.
                t.SetParent(rotor.Transform, worldPositionStays: true);
                t.LocalScale = new Vector3(t.LocalScale.X, 0.08f, t.LocalScale.Z);
            }
        rotor.AddComponent<Animator>().Controller = GameAnimators.Rotor();
        // Built from the untouched solids, so the thinned blades do not affect it. It is made
        // without physics bodies, which is why no cube mass is given.
        var voxel = ModelFactory.Voxel("Voxel", root.Transform, solids, Models.HelicopterCube, withBodies: false);

        var helicopter = root.AddComponent<Helicopter>();
        helicopter.normalBodies.Add(normal);
        helicopter.voxelBodies.Add(voxel);
        // An instance of its own, not a template, and kept inactive for now. It stands 9 units in
        // front of the player, not out at the helicopter, so it fills the view.
        helicopter.confettis = Templates.BuildConfetti(template: false);
        helicopter.confettis.Transform.Position = new Vector3(0f, 2.5f, 9f);
        helicopter.confettis.SetActive(false);

        // One rider on each side, just past the hit volume's half width of 1.3.
        foreach (var x in new[] { -1.35f, 1.35f })
        {
            var rider = BuildRider(root.Transform, new Vector3(x, -0.5f, 0.4f), templates, riderController);
            helicopter.StickmanFalls.Add(rider);
            level.Riders.Add(rider);
        }
        return helicopter;
    }

    private static StickmanFall BuildRider(Transform helicopter, Vector3 localPosition, Templates templates, AnimatorController controller)
    {
        var root = new SceneObject("Rider", helicopter);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = RiderMass;
        // Kinematic while aboard, so gravity does not pull the rider off and it stays with its
        // parent. It has to be released before it can fall.
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.25f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var model = new SceneObject("Body", root.Transform);
        model.AddComponent<Animator>().Controller = controller;
        // Riders get the normal model alone, with no voxel version, so they do not break into
        // cubes.
        ModelFactory.Normal("Normal", model.Transform, Models.Stickman(Models.RiderBlue));
        var hips = new SceneObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);

        var fall = root.AddComponent<StickmanFall>();
        fall.hips = hips.Transform;
        // A template is passed here, not a live effect, so the two riders can share it.
        fall.splashParticle = templates.Splash;
        return fall;
    }
}
