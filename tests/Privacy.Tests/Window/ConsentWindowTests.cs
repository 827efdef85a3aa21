/*
 * Plays a first start and a restart of the configured game in a window of 1280x720. StartGame sets
 * up the configuration, the host and a small scene; Click and RunUntil then drive frames on that
 * host. The first run answers the consent screen by mouse and checks the stored statuses, the
 * second reuses the same data root and expects no screen. GameInputProbe sits in the scene behind
 * the screen and reveals any input that gets through.
 */
using System.Diagnostics;
using System.Numerics;
using Lumora;
using Lumora.Privacy;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests.Window;

/// <summary>
/// The game's configuration in a real window: a minimal start scene lets the framework start, the
/// consent screen comes up at first start and is answered with the mouse like a player would; a
/// restart on the same data shows nothing.
/// </summary>
public class ConsentWindowTests : PrivacyTestBase
{
    private const string SceneName = "Privacy Window Start";

    public static string ScreenshotDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void The_consent_screen_appears_at_first_start_is_answered_with_the_mouse_and_a_restart_shows_nothing()
    {
        var input = new ScriptedInput();
        using (var host = StartGame(input))
        {
            Assert.True(RunUntil(host, () => ScreenNative.View?.Panel is not null), "no consent screen at first start");
            var view = ScreenNative.View!;
            var session = view.Session!;
            var layout = view.Layout!;
            Assert.Equal(0f, Time.TimeScale);
            host.RunFrames(3);
            var shot = Path.Combine(ScreenshotDirectory, "consent-first-start.png");
            host.RequestScreenshot(shot);
            host.RunFrames(2);
            Assert.True(File.Exists(shot));

            // Keyed by consent type, so the clicks below can name a type: 2 is stored as
            // Analytics, 4 as Profiling and 17 as Over16YearsOld.
            var switches = layout.Switches.ToDictionary(c => session.Entries[c.Entry].Type);
            // The required entry is still off, so confirming now must leave the session open.
            Click(host, input, view.ScreenPointOf(layout.Confirm!));
            Assert.False(session.IsCompleted);

            Click(host, input, view.ScreenPointOf(switches[2]));
            Assert.True(session.Entries[switches[2].Entry].Granted);
            Click(host, input, view.ScreenPointOf(switches[17]));
            // A second click turns type 2 off again, which is why Analytics ends as Denied while
            // types 4 and 17 end as Granted.
            Click(host, input, view.ScreenPointOf(switches[2]));
            Assert.False(session.Entries[switches[2].Entry].Granted);
            Click(host, input, view.ScreenPointOf(switches[4]));
            Assert.True(session.Entries[switches[4].Entry].Granted);
            Click(host, input, view.ScreenPointOf(layout.Links.First(l => l.Entry == switches[17].Entry && l.Link == 1)));
            Assert.Equal("https://tessaro.example/privacy-policy?layout=mobile", Browser.Opened.Single().AbsoluteUri);
            host.RequestScreenshot(Path.Combine(ScreenshotDirectory, "consent-answered.png"));
            host.RunFrames(2);
            Assert.True(view.ConfirmButton!.Interactable);

            Click(host, input, view.ScreenPointOf(layout.Confirm!));
            var consent = global::Core.GetService<IConsentService>()!;
            Assert.True(RunUntil(host, () => consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted), "the answer was not stored");
            Assert.Equal(ConsentStatus.Denied, consent.GetConsentStatus(ConsentType.Analytics));
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.Profiling));
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.Over16YearsOld));
            // The screen must be gone and time running again before the probe is read and the next
            // click sent, or that click would still meet the screen.
            Assert.True(RunUntil(host, () => Time.TimeScale == 1f && SceneObject.Find(ModalScreenView.ObjectName) is null));
            // Nothing of the clicks on the screen, the closing one included, reached the game behind it; the next one does.
            var game = EngineObject.FindFirst<GameInputProbe>()!;
            Assert.Equal(0, game.Seen);
            // The middle of the window, where the screen was a moment ago. It proves that the
            // probe works, so the zero above means something.
            Click(host, input, new Vector2(640f, 360f));
            Assert.True(game.Seen > 0);
        }
        Assert.Equal(1, SettingsStore.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(2, SettingsStore.GetInt("consent_status_Analytics"));
        // Closed between the runs, so the second start has to load the answers from the data root.
        SettingsStore.Close();

        Engine.Reset();
        RegisterNatives();
        using (var host = StartGame(new ScriptedInput()))
        {
            var consent = (ConsentService)global::Core.GetService<IConsentService>()!;
            Assert.True(RunUntil(host, () => consent.AutomaticRequest.IsCompleted));
            // Extra frames after the automatic request has completed, to give a late screen the
            // chance to appear and fail the test.
            host.RunFrames(10);
            Assert.Empty(ScreenNative.Requests);
            Assert.Null(SceneObject.Find(ModalScreenView.ObjectName));
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
            Assert.Equal(ConsentStatus.Denied, consent.GetConsentStatus(ConsentType.Analytics));
        }
    }

    /// <summary>
    /// Order matters: the configuration and the service filter are in place before the framework
    /// starts, and the scene is registered before it is loaded. The caller owns the returned host
    /// and disposes it.
    /// </summary>
    private WindowHost StartGame(ScriptedInput input)
    {
        TextResources.Set("Core/config", GameConfig);
        global::Core.ServiceTypeFilter = IsCoreOrPrivacyService;
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = "Consent" },
            new HostOptions { DataRoot = Root, Input = input, LogToConsole = false });
        FrameworkStartup.BeforeFirstScene();
        Scenes.Register(SceneName, _ =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 1.5f, -6f);
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(0f, 1f, 0f);
            cube.AddComponent<GameInputProbe>();
        });
        host.LoadScene(SceneName);
        return host;
    }

    /// <summary>Stands in for the game behind the screen: counts the frames in which it saw pointer, look or key input.</summary>
    private sealed class GameInputProbe : Behaviour
    {
        public int Seen;

        protected override void Update()
        {
            // Adds one per frame however many inputs are seen, so Seen counts frames, not events.
            // Mouse movement counts too, which Click produces before it presses.
            if (Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.GetAxis("Mouse X") != 0f
                || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Seen++;
        }
    }

    /// <summary>
    /// Moves first, then presses, then releases, each in its own frame, with one more frame at the
    /// end: four in all. The pointer is thus in place before the button goes down.
    /// </summary>
    private static void Click(WindowHost host, ScriptedInput input, Vector2 at)
    {
        input.SetMousePosition(at);
        input.SetAxisOnce("Mouse X", 4f);
        host.RunFrames(1);
        input.SetMouseButton(0, true);
        host.RunFrames(1);
        input.SetMouseButton(0, false);
        host.RunFrames(2);
    }

    /// <summary>
    /// Takes the host as an argument, since these tests run their own window host. The limit is
    /// real time, not frames, and the condition is tested before the first frame, so one that
    /// already holds costs none.
    /// </summary>
    private static bool RunUntil(WindowHost host, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrames(1);
        }
        return true;
    }
}
