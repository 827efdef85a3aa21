/*
 * Declares the command-line options, turns their values into one LaunchOptions and hands it to
 * GameLauncher, which runs headless or in a window. The options are top-level variables that the
 * root command's action uses as keys to read the parsed values back. The action first converts the
 * text values that have a grammar of their own, then fills the options object, then checks ranges
 * and combinations on it. A rejected value writes a message to standard error and returns 2 before
 * either launcher method is called. At the very end, an exit code recorded by the quit signals
 * replaces the action's result.
 */
using System.CommandLine;
using Platform.Device;

// Entry point: parses the command line and runs the game in a window (or headless).

var headless = new Option<bool>("--headless") { Description = "Run without a window (headless host on a real-time loop)." };
var sandbox = new Option<bool>("--sandbox") { Description = "Open the engine sandbox scene instead of the game." };
var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
var fps = new Option<int>("--fps") { Description = "Target frame rate (0: unlimited).", DefaultValueFactory = _ => 60 };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG screenshot to this path (at 1 second unless --screenshot-at is given)." };
// The values stay raw text here and become times in the action. One argument is taken per use of
// the option, so "--screenshot-at 1,2" and "--screenshot-at 1 --screenshot-at 2" both work, while
// in "--screenshot-at 1 2" the 2 is left over and fails the parse.
var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "Time in seconds of a screenshot; several as a comma-separated list or by repeating (files get -1, -2, ... suffixes).", AllowMultipleArgumentsPerToken = false };
// Nullable, so that leaving the option out gives null and not 0, which would read as a request to
// quit at once.
var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this many seconds." };
var cubes = new Option<int?>("--cubes") { Description = "Number of voxel cubes in the sandbox." };
var bench = new Option<bool>("--bench") { Description = "Measure the sandbox's frame time (5000 cubes unless --cubes) and print it." };
var benchFrames = new Option<int>("--bench-frames") { Description = "Frames measured by --bench.", DefaultValueFactory = _ => 600 };
var noBatching = new Option<bool>("--no-batching") { Description = "Draw every mesh on its own (to compare with instanced drawing)." };
var dataRoot = new Option<string?>("--data-root") { Description = "Folder for the application's data (settings, caches, logs)." };
var deviceProfile = new Option<string?>("--device-profile") { Description = "JSON file describing the device to play as (screen, country, locale, installed apps, advertising identifier)." };
var device = new Option<string[]>("--device") { Description = "Override one device value, key=value (repeatable), e.g. --device preset=tablet --device country=DEU.", AllowMultipleArgumentsPerToken = false };
var backend = new Option<string?>("--backend") { Description = "Use the publisher backend at this address instead of the embedded one." };
var noBackend = new Option<bool>("--no-backend") { Description = "Start without any publisher backend (network features fail as offline)." };
var banner = new Option<bool>("--banner") { Description = "Ask the game SDK for the banner once it has started (the N key toggles it)." };
var showTexture = new Option<bool>("--show-texture") { Description = "Download the configured sample texture through the assets service and show it (the T key does the same)." };
var consent = new Option<string?>("--consent") { Description = "How the consent screens are answered: ask (show them), grant or deny (answer at once). Default: ask in a window, grant headless." };
var script = new Option<string?>("--script") { Description = "Play a scripted run instead of reading the mouse and keyboard: \"level\" plays the whole level to the success screen, then quits; \"ads\" shows the developer interstitial, rewarded video and banner and leaves each as a player would; \"own-ads\" shows the own banner, interstitials as the remote pacing gives them (tapping the own one), and own rewarded videos watched and closed early." };
var scriptShots = new Option<string?>("--script-shots") { Description = "With --script: save a screenshot into this folder at each of the run's moments (start.png, collapse.png, success.png, ...)." };
var measure = new Option<bool>("--measure") { Description = "With --script: print frame times (headless: per frame, unthrottled) or frames per second (window) over the run, and the voxel body counts." };
// The key list comes from the class that also parses the value, which keeps the help and the
// parser in one place.
var attribution = new Option<string?>("--attribution") { Description = "How the attribution SDK stand-in answers, key=value list: " + Platform.Attribution.AttributionSdkSettings.Help + " (default outcome=organic,delay=2)." };
var mediation = new Option<string?>("--mediation") { Description = "How the ad mediation SDK stand-in behaves, key=value list, e.g. fill=0.7,latency=1.5,answer=close-early; keys: " + Platform.Mediation.MediationSdkSettings.Help + "." };
var mediationFile = new Option<string?>("--mediation-file") { Description = "JSON file of the same mediation keys (maps such as ecpm or interstitialCap as nested objects); --mediation goes on top." };
var ownAds = new Option<string?>("--own-ads") { Description = "How own (cross-promotion) ads are answered: show (draw them), watch, close-early, click (tap, then watch) or fail. Default: show in a window, watch headless." };
var sound = new Option<string>("--sound") { Description = "Sound output: auto (the machine's output, silent under a virtual display or without one), on (try the output whatever the display), off.", DefaultValueFactory = _ => "auto" };
var dev = new Option<bool>("--dev") { Description = "Turn on the developer keys: X shoots, 1 swaps the hand, Q enters the next stage, W shakes the camera, Z toggles the player's kinematic body, O, C and M change the hand pointer, I, R and N ask for an interstitial, a rewarded video and the banner." };
var runs = new Option<int>("--runs") { Description = "With --script --headless: play the run this many times (the first one includes start-up compilation).", DefaultValueFactory = _ => 1 };

// An option is recognised through this list: one declared above but left out here would be a parse
// error when used.
var root = new RootCommand("Quorra Dart 3D")
{
    headless, sandbox, width, height, fps, screenshot, screenshotAt, quitAfter, cubes, bench, benchFrames, noBatching, dataRoot,
    deviceProfile, device, backend, noBackend, showTexture, banner, consent, script, scriptShots, measure, runs, sound, dev, attribution, mediation, mediationFile, ownAds,
};

// Runs when the command line has parsed without errors and does not ask for help. The number
// returned becomes the result of Invoke below: 2 for a value rejected here, otherwise what the
// launcher returns.
root.SetAction(parse =>
{
    // SIGINT/SIGTERM/SIGHUP end the run through the same orderly quit as the game's own.
    Veyra.QuitSignals.Listen();
    // Null means that --consent was not given. The default has to wait until LaunchOptions is
    // filled, because it depends on --script: "--script level --consent deny" stays deny,
    // "--script level" alone becomes GrantAll, and with neither option the policy stays null.
    Platform.Natives.Privacy.ConsentAnswerPolicy? consentPolicy = null;
    if (parse.GetValue(consent) is { } consentText)
    {
        if (!Platform.Natives.Privacy.PrivacyScreens.TryParsePolicy(consentText, out var parsed))
        {
            Console.Error.WriteLine("--consent must be ask, grant or deny.");
            return 2;
        }
        consentPolicy = parsed;
    }
    // Handled like the consent policy, except that a null goes into LaunchOptions unchanged, even
    // for a scripted run.
    Platform.Natives.WebView.WebViewAnswerPolicy? ownAdPolicy = null;
    if (parse.GetValue(ownAds) is { } ownAdsText)
    {
        if (!Platform.Natives.WebView.DesktopWebView.TryParsePolicy(ownAdsText, out var parsedOwnAds))
        {
            Console.Error.WriteLine("--own-ads must be show, watch, close-early, click or fail.");
            return 2;
        }
        ownAdPolicy = parsedOwnAds;
    }
    Platform.Attribution.AttributionSdkSettings? attributionSettings = null;
    if (parse.GetValue(attribution) is { } attributionText)
    {
        // The parser supplies the error text itself, because the value is a list of keys and one
        // fixed message could not say what was wrong with it.
        if (!Platform.Attribution.AttributionSdkSettings.TryParse(attributionText, out var parsedAttribution, out var attributionError))
        {
            Console.Error.WriteLine(attributionError);
            return 2;
        }
        attributionSettings = parsedAttribution;
    }
    Platform.Mediation.MediationSdkSettings? mediationSettings = null;
    try
    {
        // Either option is enough to build the settings; with neither they stay null. File and
        // inline text go in together, so that the inline keys can be laid over those of the file.
        // A bad value arrives as a FormatException here, not as a false result.
        if (parse.GetValue(mediation) is not null || parse.GetValue(mediationFile) is not null)
            mediationSettings = Platform.Mediation.MediationSdkSettings.FromCommandLine(parse.GetValue(mediationFile), parse.GetValue(mediation));
    }
    catch (FormatException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
    // Enum.TryParse also accepts numbers, so a text such as "42" would parse into a value without
    // a name; IsDefined turns that away. Case is ignored, so "Off" works like "off".
    if (!Enum.TryParse<Veyra.AudioMode>(parse.GetValue(sound), ignoreCase: true, out var soundMode) || !Enum.IsDefined(soundMode))
    {
        Console.Error.WriteLine("--sound must be auto, on or off.");
        return 2;
    }
    if (!ScreenshotTimes.TryParse(parse.GetValue(screenshotAt) ?? Array.Empty<string>(), out var shotTimes, out var shotError))
    {
        Console.Error.WriteLine(shotError);
        return 2;
    }
    // Filled once the text values have been converted, so the checks below can work on plain
    // properties of o.
    var o = new LaunchOptions
    {
        Headless = parse.GetValue(headless),
        Sandbox = parse.GetValue(sandbox) || parse.GetValue(bench),
        Width = parse.GetValue(width),
        Height = parse.GetValue(height),
        Fps = parse.GetValue(fps),
        Screenshot = parse.GetValue(screenshot),
        ScreenshotAt = shotTimes,
        QuitAfter = parse.GetValue(quitAfter),
        Cubes = parse.GetValue(cubes),
        Bench = parse.GetValue(bench),
        BenchFrames = parse.GetValue(benchFrames),
        NoBatching = parse.GetValue(noBatching),
        DataRoot = parse.GetValue(dataRoot),
        DeviceProfilePath = parse.GetValue(deviceProfile),
        DeviceOverrides = parse.GetValue(device) ?? Array.Empty<string>(),
        BackendUrl = parse.GetValue(backend),
        NoBackend = parse.GetValue(noBackend),
        ShowTexture = parse.GetValue(showTexture),
        Banner = parse.GetValue(banner),
        // A scripted run cannot tap the consent screens: it answers them at once unless told otherwise.
        ConsentPolicy = consentPolicy ?? (parse.GetValue(script) is not null ? Platform.Natives.Privacy.ConsentAnswerPolicy.GrantAll : null),
        Script = parse.GetValue(script),
        ScriptShots = parse.GetValue(scriptShots),
        Measure = parse.GetValue(measure),
        Runs = parse.GetValue(runs),
        Sound = soundMode,
        Dev = parse.GetValue(dev),
        Attribution = attributionSettings,
        Mediation = mediationSettings,
        OwnAdPolicy = ownAdPolicy,
    };
    // ScriptedRun.Names serves both the test and the message, so a run added there needs no change
    // here.
    if (o.Script is not null && !ScriptedRun.Names.Contains(o.Script))
    {
        Console.Error.WriteLine($"Unknown --script \"{o.Script}\"; known: {string.Join(", ", ScriptedRun.Names)}.");
        return 2;
    }
    if (o.Script is null && (o.ScriptShots is not null || o.Measure))
    {
        Console.Error.WriteLine("--script-shots and --measure need --script.");
        return 2;
    }
    // Sandbox is already true when --bench was given, so this one test covers both options.
    if (o.Script is not null && o.Sandbox)
    {
        Console.Error.WriteLine("--script plays the game; it cannot be combined with --sandbox or --bench.");
        return 2;
    }
    // The default is 1, so this catches an explicit zero or negative count, with or without
    // --script.
    if (o.Runs < 1)
    {
        Console.Error.WriteLine("--runs must be at least 1.");
        return 2;
    }
    // Headless runs are held to this too, since the test does not look at Headless. Zero is
    // refused along with negative sizes.
    if (o.Width <= 0 || o.Height <= 0)
    {
        Console.Error.WriteLine("--width and --height must be positive.");
        return 2;
    }
    // Tests the form of the address, not whether a server answers there. Without --backend there
    // is nothing to test.
    if (o.BackendUrl is not null && !Uri.TryCreate(o.BackendUrl, UriKind.Absolute, out _))
    {
        Console.Error.WriteLine("--backend must be an absolute address, e.g. http://127.0.0.1:5080/");
        return 2;
    }
    try
    {
        // Validate the device profile before a window opens.
        DeviceProfile.Load(o.DeviceProfilePath, o.DeviceOverrides);
    }
    catch (DeviceProfileException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
    // Reached when the checks above have passed; both methods take the same options and give back
    // the exit code.
    return o.Headless ? GameLauncher.RunHeadless(o) : GameLauncher.RunWindow(o);
});

// Invoke returns when the action has ended, so the game is over before the next line runs.
var exitCode = root.Parse(args).Invoke();
// Read after the run, because a signal can arrive while the game is playing. Null leaves the
// action's result in place; a recorded code wins even when the run itself returned 0.
return Veyra.QuitSignals.ExitCode ?? exitCode;
