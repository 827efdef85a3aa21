using System.Collections;
using System.Numerics;
using Platform.Mediation;
using Veyra;

/// <summary>
/// A play-through of the level by script: it aims the player's view through the mouse axes, taps to fire,
/// presses the developer keys and the beam key on a fixed schedule of game time, so a run looks the same
/// with or without a window. It enters every stage, hits every enemy twice, breaks the barrels (whose blast
/// takes their stickmen and crates with them) and ends with the helicopter, then waits for the success
/// screen. Named moments ("start", "collapse", "success", ...) are raised through <see cref="Marked"/>
/// for screenshots. Attach it before the game scene loads.
/// </summary>
public sealed partial class ScriptedRun
{
    public const string LevelScript = "level";

    /// <summary>Shows the developer's mediated ads over the level and leaves each as a player would.</summary>
    public const string AdsScript = "ads";

    /// <summary>Shows the publisher's own ads through the game SDK, mixed with mediated ones by the remote pacing.</summary>
    public const string OwnAdsScript = "own-ads";

    /// <summary>The scripts <see cref="Attach"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { LevelScript, AdsScript, OwnAdsScript };

    /// <summary>Screen point of every tap (the centre of a 1280x720 screen: the crosshair).</summary>
    public static readonly Vector2 TapPoint = new(640f, 360f);

    /// <summary>The named moments of the level script, in the order they are raised.</summary>
    public static readonly IReadOnlyList<string> LevelMarks = new[]
    {
        "start", "stage1", "hit", "collapse", "stage2", "barrels", "stage3", "beam", "jetpacks", "helicopter", "success",
    };

    /// <summary>The named moments of the ads script, in the order they are raised.</summary>
    public static readonly IReadOnlyList<string> AdsMarks = new[]
    {
        "interstitial", "rewarded-progress", "rewarded-leave", "rewarded-end", "banner",
    };

    private readonly ScriptedInput _input;
    private readonly List<PhysicsBody> _voxelBodies = new();
    private GameSceneBuilder.Level? _level;
    private bool _attached;
    private float _startedAt;

    private ScriptedRun(string name, ScriptedInput input)
    {
        Name = name;
        _input = input;
    }

    public string Name { get; }

    public bool Started { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Set when the script ran to its end but saw the game go wrong (what went wrong); null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>Game time the level scene had run when the script finished.</summary>
    public float Duration { get; private set; }

    /// <summary>Shots fired and hits the script had to retry (moving targets are sometimes missed).</summary>
    public int Shots { get; private set; }

    /// <summary>Raised with a moment's name on the frame it happens.</summary>
    public event Action<string>? Marked;

    /// <summary>Raised once the script is done (the success screen has been on show for a while).</summary>
    public event Action? Completed;

    /// <summary>Every voxel cube body of the level (the helicopter's exist from its set-up on).</summary>
    public IReadOnlyList<PhysicsBody> VoxelBodies
    {
        get
        {
            CollectHelicopterBodies();
            return _voxelBodies;
        }
    }

    /// <summary>Voxel bodies falling right now: released, awake and in the scene.</summary>
    public int CountMovingVoxels()
    {
        CollectHelicopterBodies();
        int n = 0;
        foreach (var b in _voxelBodies)
            if (EngineObject.IsAlive(b) && !b.IsKinematic && b.IsSimulated && !b.IsSleeping && b.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Creates the run named <paramref name="name"/> and hooks it to the next load of the game scene.
    /// The host's input must be <paramref name="input"/>.
    /// </summary>
    public static ScriptedRun Attach(string name, ScriptedInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Names.Contains(name)) throw new ArgumentException($"Unknown script \"{name}\"; known: {string.Join(", ", Names)}.", nameof(name));
        var run = new ScriptedRun(name, input);
        // The script presses developer keys (next stage, the developer ads) through its own input.
        DeveloperKeys.Enabled = true;
        Scenes.Loaded += run.OnSceneLoaded;
        run._attached = true;
        return run;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != GameScenes.GameScene || Started || GameSceneBuilder.Current is not { } level) return;
        if (_attached)
        {
            Scenes.Loaded -= OnSceneLoaded;
            _attached = false;
        }
        Started = true;
        _startedAt = Time.TimeSinceStart;
        _level = level;
        foreach (var s in level.Stickmen) AddBodies(s.voxelBodies);
        foreach (var j in level.Jetpacks) AddBodies(j.voxelBodies);
        foreach (var b in level.Boxes) AddBodies(b.voxel);
        foreach (var b in level.Barrels) AddBodies(b.voxel);
        var runner = new SceneObject("Scripted Run").AddComponent<ScriptedRunner>();
        runner.Play(Name switch { AdsScript => Ads(), OwnAdsScript => OwnAds(), _ => Level(level) });
    }

    private void AddBodies(IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots) AddBodies(r);
    }

    private void AddBodies(SceneObject? root)
    {
        if (root is null) return;
        _voxelBodies.AddRange(root.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
    }

    private bool _helicopterCollected;

    private void CollectHelicopterBodies()
    {
        if (_helicopterCollected || _level is null || _level.Helicopter.voxelRigidbodies.Count == 0) return;
        _helicopterCollected = true;
        _voxelBodies.AddRange(_level.Helicopter.voxelRigidbodies);
    }

    private void Mark(string name) => Marked?.Invoke(name);

    // ----- the level script -----

    private IEnumerator Level(GameSceneBuilder.Level level)
    {
        var stages = level.Stages.GetComponentsInChildren<Stage>().ToList();
        List<Stickman> On(int stage) => level.Stickmen.Where(s => stages.Count > stage && s.Transform.Parent == stages[stage].Transform).ToList();
        var barrelStickmen = level.Barrels.SelectMany(b => b._stickmans).ToHashSet();
        var barrelBoxes = level.Barrels.SelectMany(b => b.Boxes).ToHashSet();

        // The banner and the first runners.
        yield return new WaitSeconds(0.4f);
        Mark("start");
        yield return new WaitSeconds(0.8f);
        Mark("stage1");

        // Stage one: each runner twice, nearest first; the first collapse is the screenshot.
        bool first = true;
        foreach (var s in On(0).OrderBy(s => s.Transform.Position.Z))
        {
            // The first stickman's first hit is a screenshot too: its flash shows on the frame the shot lands.
            yield return BreakStickman(s, first ? () => Mark("hit") : null);
            if (first)
            {
                first = false;
                yield return new WaitSeconds(0.35f);
                Mark("collapse");
            }
        }
        foreach (var b in level.Boxes.Where(b => b.Transform.Parent == stages[0].Transform))
            yield return BreakBox(b);

        // Stage two: the lone runners twice, the barrels' stickmen once, then each barrel twice: its blast
        // breaks its stickmen and crates in the same frame.
        yield return EnterNextStage(level);
        Mark("stage2");
        foreach (var s in On(1).Where(s => !barrelStickmen.Contains(s)))
            yield return BreakStickman(s);
        foreach (var s in barrelStickmen.OrderBy(s => s.Transform.Position.Z))
            yield return Hit(() => Centre(s.Transform, 1f), () => Stunned(s));
        for (int i = 0; i < level.Barrels.Count; i++)
        {
            var barrel = level.Barrels[i];
            yield return Hit(() => Centre(barrel.Transform, 0.6f), () => barrel.isSecond);
            yield return Hit(() => Centre(barrel.Transform, 0.6f), () => barrel.GetComponent<BoxVolume>() is { Enabled: false });
            if (i == level.Barrels.Count - 1)
            {
                yield return new WaitSeconds(0.3f);
                Mark("barrels");
            }
        }
        foreach (var b in level.Boxes.Where(b => b.Transform.Parent == stages[1].Transform && !barrelBoxes.Contains(b)))
            yield return BreakBox(b);

        // Stage three: a beam shot stuns the first runner and a shot the other; the jetpacks break, then the
        // runners and the helicopter in quick succession, so that the most cubes fall at once.
        yield return EnterNextStage(level);
        Mark("stage3");
        var runners = On(2).OrderBy(s => s.Transform.Position.Z).ToList();
        if (runners.Count > 0) yield return BeamAt(level, runners[0]);
        foreach (var s in runners) yield return Hit(() => Centre(s.Transform, 1f), () => Stunned(s));
        foreach (var j in level.Jetpacks)
            yield return Hit(() => JetpackAim(j), () => !j.isMoving, maxShots: 12, ready: () => Approaching(j));
        Mark("jetpacks");
        foreach (var s in runners) yield return Hit(() => Centre(s.Transform, 1f), () => Broken(s));
        var heli = level.Helicopter;
        yield return Hit(() => heli.Transform.TransformPoint(new Vector3(0f, 0f, 0.5f)), () => heli.GetComponent<BoxVolume>() is { Enabled: false }, maxShots: 12);
        yield return new WaitSeconds(0.6f);
        Mark("helicopter");

        float successDeadline = Time.TimeSinceStart + 5f;
        yield return new WaitUntil(() => level.UI.successUI?.ActiveSelf == true || Time.TimeSinceStart >= successDeadline);
        yield return new WaitSeconds(0.8f);
        Mark("success");
        yield return new WaitSeconds(1.2f);
        Finished = true;
        Duration = Time.TimeSinceStart - _startedAt;
        Completed?.Invoke();
    }

    // ----- the ads script -----

    /// <summary>Longest real time the ads script waits for any one step.</summary>
    private const float AdStepTimeout = 30f;

    // The start scene brings up the game SDK, so the keys go through the mediation SDK once it runs: a key
    // pressed before it has an ad would only ask for one. Without the SDK up in time the keys show directly.
    private static WaitUntil SdkReady(Func<bool> adReady)
    {
        var deadline = Time.TimeSinceStart + AdStepTimeout;
        return new WaitUntil(() => (Platform.Mediation.MediationSdk.IsInitialized && adReady()) || Time.TimeSinceStart >= deadline);
    }

    private IEnumerator Ads()
    {
        var keys = EngineObject.FindFirst<AdDeveloperKeys>() ?? throw new InvalidOperationException("The developer ad keys are missing.");
        yield return new WaitSeconds(0.8f);
        Mark("start");

        // The interstitial: waited out until its close button is up, then closed with a tap on it.
        yield return SdkReady(() => Platform.Mediation.MediationSdk.IsInterstitialReady());
        var interstitial = new AdOutcome(keys);
        _input.Tap(AdDeveloperKeys.InterstitialKey);
        yield return null;
        yield return Until(() => interstitial.Track() is { IsCloseButtonShown: true } || interstitial.IsOver);
        Mark("interstitial");
        yield return null;
        if (interstitial.View is { IsEnded: false } shown) yield return TapOn(FullScreenAdView.ScreenCentreOf(shown.CloseButton));
        yield return Until(() => interstitial.IsOver);

        // The rewarded video: halfway, an early leave asked and declined; then watched to the end and closed.
        yield return SdkReady(() => Platform.Mediation.MediationSdk.IsRewardedVideoAvailable());
        var rewarded = new AdOutcome(keys);
        var videoEnded = false;
        void VideoEnded() => videoEnded = true;
        Tessaro.Pocket.Mivra.VideoSuccessEvent += VideoEnded;
        Tessaro.Pocket.Mivra.VideoCancelEvent += VideoEnded;
        Tessaro.Pocket.Mivra.VideoFailEvent += VideoEnded;
        _input.Tap(AdDeveloperKeys.RewardedKey);
        yield return null;
        yield return Until(() => rewarded.Track() is { Progress: >= 0.5f } || rewarded.IsOver);
        Mark("rewarded-progress");
        yield return null;
        if (rewarded.View is { IsEnded: false } video)
        {
            _input.Tap(Key.Escape);
            yield return Until(() => video.IsConfirmShown);
            Mark("rewarded-leave");
            yield return null;
            yield return TapOn(FullScreenAdView.ScreenCentreOf(video.ResumeButton));
        }
        yield return Until(() => rewarded.View is { IsCloseButtonShown: true } || rewarded.IsOver);
        Mark("rewarded-end");
        yield return null;
        if (rewarded.View is { IsEnded: false }) _input.Tap(Key.Enter);
        yield return Until(() => rewarded.IsOver);
        // The SDK hears of the reward up to a second after the close, and a banner asked for while it still
        // counts the video as on screen is not shown.
        if (Tessaro.Pocket.Mivra.InitializationComplete) yield return Until(() => videoEnded);
        Tessaro.Pocket.Mivra.VideoSuccessEvent -= VideoEnded;
        Tessaro.Pocket.Mivra.VideoCancelEvent -= VideoEnded;
        Tessaro.Pocket.Mivra.VideoFailEvent -= VideoEnded;

        // The banner strip over the game.
        _input.Tap(AdDeveloperKeys.BannerKey);
        yield return null;
        var bannerDeadline = Time.TimeSinceStart + AdStepTimeout;
        yield return new WaitUntil(() => !Platform.Mediation.MediationSdk.IsInitialized || Platform.Mediation.MediationSdk.IsBannerDisplayed
            || Time.TimeSinceStart >= bannerDeadline);
        yield return new WaitRealSeconds(0.3f);
        Mark("banner");
        yield return new WaitRealSeconds(0.3f);
        if (interstitial.WatchedToEnd != true || rewarded.WatchedToEnd != true)
        {
            Failure = $"interstitial {interstitial}, rewarded {rewarded}";
            EngineLog.Error("The ads script ended wrongly: " + Failure + ".");
        }
        Finished = true;
        Duration = Time.TimeSinceStart - _startedAt;
        Completed?.Invoke();
    }

    /// <summary>
    /// One developer ad as the script follows it: the drawn view once it appears (whichever path showed it),
    /// else the session of an ad the keys handed to a presenter that draws nothing.
    /// </summary>
    private sealed class AdOutcome(AdDeveloperKeys keys)
    {
        private readonly AdDeveloperKeys.Session? _before = keys.Last;

        public FullScreenAdView? View { get; private set; }

        private AdDeveloperKeys.Session? Session => ReferenceEquals(keys.Last, _before) ? null : keys.Last;

        public FullScreenAdView? Track() => View ??= Window?.FullScreen;

        public bool? WatchedToEnd => View?.WatchedToEnd ?? Session?.WatchedToEnd;

        public bool IsOver => View is { IsEnded: true } || (View is null && Session is { IsOver: true });

        public override string ToString() =>
            Session?.Failure is { } f ? "failed: " + f : WatchedToEnd is { } w ? (w ? "watched" : "left early") : "not over";
    }

    private static WindowAdPresenter? Window => MediationAdPresenters.Current as WindowAdPresenter;

    private static WaitUntil Until(Func<bool> condition)
    {
        var deadline = Time.RealtimeSinceStartup + AdStepTimeout;
        return new WaitUntil(() => condition() || Time.RealtimeSinceStartup >= deadline);
    }

    private IEnumerator TapOn(Vector2 point)
    {
        _input.BeginTouch(point);
        yield return null;
        _input.EndTouch();
        yield return null;
    }

    private static bool Stunned(Stickman s) => s.StickmanInteraction is { isSecond: true } || !s.SceneObject.ActiveInHierarchy;

    private static bool Broken(Stickman s) =>
        !s.SceneObject.ActiveInHierarchy || s.StickmanInteraction?.GetComponent<BoxVolume>() is { Enabled: false };

    private IEnumerator BreakStickman(Stickman s, Action? stunned = null)
    {
        yield return Hit(() => Centre(s.Transform, 1f), () => Stunned(s), landed: stunned);
        yield return Hit(() => Centre(s.Transform, 1f), () => Broken(s));
    }

    private IEnumerator BreakBox(Box b)
    {
        yield return Hit(() => Centre(b.Transform, 0.5f), () => b.isSecond);
        yield return Hit(() => Centre(b.Transform, 0.5f), () => !b.SceneObject.ActiveInHierarchy || b.GetComponent<BoxVolume>() is { Enabled: false });
    }

    private static Vector3 Centre(Transform t, float height) => t.Position + Vector3.UnitY * height;

    // A shot takes about a fifth of a second to reach a jetpack and stops where the aiming ray met its volume:
    // fire while the jetpack comes at the player (it flies into the shot) and aim a little ahead along its path.
    private const float JetpackLead = 0.08f;

    private static Vector3 JetpackAim(JetpackStickman j)
    {
        if (j.pathCreator is not { } path) return Centre(j.Transform, 0.95f);
        var ahead = path.GetPointAtDistance(j.distanceTravelled + j.BaseSpeed * JetpackLead);
        return ahead + Vector3.UnitY * 0.95f;
    }

    private bool Approaching(JetpackStickman j)
    {
        if (j.pathCreator is not { } path || _level is null) return true;
        var velocity = path.GetDirectionAtDistance(j.distanceTravelled) * j.BaseSpeed;
        var toCamera = Vector3.Normalize(_level.Camera.Transform.Position - j.Transform.Position);
        return Vector3.Dot(velocity, toCamera) > 0.6f * j.BaseSpeed;
    }

    private IEnumerator EnterNextStage(GameSceneBuilder.Level level)
    {
        yield return new WaitSeconds(0.5f);
        _input.Tap(Key.Q);
        yield return null;
        yield return new WaitSeconds(0.6f);
    }

    /// <summary>Aims at the target and taps until <paramref name="done"/> holds (or <paramref name="maxShots"/> taps missed).</summary>
    private IEnumerator Hit(Func<Vector3> target, Func<bool> done, int maxShots = 4, Func<bool>? ready = null, Action? landed = null)
    {
        if (done()) yield break;
        yield return Aim(target, 0.22f);
        for (int shot = 0; shot < maxShots && !done(); shot++)
        {
            if (shot > 0) yield return Aim(target, 0.06f);
            for (float w = 0f; ready is not null && w < 2.5f && !ready(); w += Time.DeltaTime)
            {
                Track(target);
                yield return null;
            }
            yield return Tap();
            Shots++;
            // A shot reaches anything in the level within about a third of a second.
            float waited = 0f;
            while (waited < 0.4f && !done())
            {
                yield return null;
                waited += Time.DeltaTime;
                Track(target);
            }
            if (done()) landed?.Invoke();
        }
        yield return new WaitSeconds(0.12f);
    }

    private IEnumerator BeamAt(GameSceneBuilder.Level level, Stickman s)
    {
        yield return Aim(() => Centre(s.Transform, 1f), 0.25f);
        _input.Tap(Key.B);
        yield return null;
        // The beam picks its target when it bursts (1.5 s after the press): keep the view on the stickman.
        float elapsed = 0f;
        bool marked = false;
        while (elapsed < 3.5f && !Stunned(s))
        {
            Track(() => Centre(s.Transform, 1f));
            yield return null;
            elapsed += Time.DeltaTime;
            if (!marked && elapsed > 1.75f)
            {
                marked = true;
                Mark("beam");
            }
        }
        if (!marked) Mark("beam");
    }

    /// <summary>A finger down for one frame and up the next: a left click.</summary>
    private IEnumerator Tap()
    {
        _input.BeginTouch(TapPoint);
        yield return null;
        _input.EndTouch();
    }

    /// <summary>Turns the view toward the target over <paramref name="seconds"/>, easing in on it.</summary>
    private IEnumerator Aim(Func<Vector3> target, float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            float left = Math.Max(seconds - elapsed, 1e-3f);
            float k = Math.Clamp(Time.DeltaTime / left * 1.6f, 0.08f, 1f);
            Steer(target(), k);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        Track(target);
        yield return null;
        // The last turn lands this frame; the tap goes out with the view on the target.
    }

    private void Track(Func<Vector3> target) => Steer(target(), 1f);

    /// <summary>Moves the mouse axes for the next frame by the fraction <paramref name="k"/> of the turn left to the target.</summary>
    private void Steer(Vector3 target, float k)
    {
        if (_level is null) return;
        var rig = _level.Player.Transform;
        var fps = _level.Player.GetComponent<PlayerFpsRotation>();
        if (fps is null) return;
        var dir = target - _level.Camera.Transform.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        float wantYaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        float wantPitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * 180f / MathF.PI;
        var f = rig.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float dYaw = WrapDegrees(wantYaw - yaw) * k;
        float dPitch = (wantPitch - fps.xRotation) * k;
        _input.SetAxisOnce("Mouse X", dYaw / fps.mouseSensitivity);
        _input.SetAxisOnce("Mouse Y", -dPitch / fps.mouseSensitivity);
    }

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
