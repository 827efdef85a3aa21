/*
 * Drives the emulated Android classes through JavaClass and JavaObject, as app code would, and
 * checks what reaches the .NET side: opened addresses, started intents, bundle entries and scene
 * messages. Most tests start from the current activity and call on from there. The device profile
 * and the message sink are static, so a test sets them before the calls that depend on them.
 * Launcher stands in for the browser and records what would have been opened.
 */
using Platform.Android;
using Platform.Device;
using Platform.Java;

namespace Platform.Tests;

public sealed class AndroidSystemTests : PlatformTestBase
{
    /// <summary>
    /// The class wrapper is disposed on return, while the activity object passes to the caller, who
    /// disposes it.
    /// </summary>
    private static JavaObject Activity()
    {
        using var player = new JavaClass(VeyraPlayer.JavaClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    // The way the system asks whether an app is installed.
    private static bool HasApp(string package)
    {
        using var activity = Activity();
        using var packageManager = activity.Call<JavaObject>("getPackageManager");
        // A package that is not installed gives null rather than an exception, and a using
        // declaration accepts null.
        using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", package);
        return intent is not null;
    }

    [Fact]
    public void Package_manager_answers_launch_intents_from_the_installed_packages()
    {
        DeviceProfile.Current = DeviceProfile.Current with { InstalledPackages = ["com.facebook.katana", "com.example.promoted"] };

        Assert.True(HasApp("com.facebook.katana"));
        Assert.True(HasApp("com.example.promoted"));
        // The app's own id is not in the list set above, yet it counts as installed.
        Assert.True(HasApp(DeviceProfile.Current.ApplicationId));
        Assert.False(HasApp("com.facebook.orca"));
        // Package names are compared with case.
        Assert.False(HasApp("COM.FACEBOOK.KATANA"));

        using var activity = Activity();
        using var pm = activity.Call<JavaObject>("getPackageManager");
        using var intent = pm.Call<JavaObject>("getLaunchIntentForPackage", "com.example.promoted");
        Assert.Equal("com.example.promoted", intent.Call<string>("getPackage"));
        Assert.Equal("android.intent.action.MAIN", intent.Call<string>("getAction"));
        // The cast passes null as one argument; a bare null could be taken for the whole argument
        // array. The Java exception arrives as a JavaException that carries its Java class name.
        var npe = Assert.Throws<JavaException>(() => pm.Call<JavaObject>("getLaunchIntentForPackage", (object?)null));
        Assert.Equal("java.lang.NullPointerException", npe.JavaExceptionClass);
    }

    [Fact]
    public void View_intents_open_web_addresses_through_the_launcher()
    {
        using var activity = Activity();
        using (var uriClass = new JavaClass("android.net.Uri"))
        using (var intentClass = new JavaClass("android.content.Intent"))
        {
            var view = intentClass.GetStatic<string>("ACTION_VIEW");
            foreach (var address in new[] { "https://example.com/privacy?layout=mobile", "market://details?id=com.example.promoted&referrer=cp" })
            {
                using var uri = uriClass.CallStatic<JavaObject>("parse", address);
                using var intent = new JavaObject("android.content.Intent", view, uri);
                activity.Call("startActivity", intent);
            }
        }

        // The web address is opened unchanged. The market address becomes the store's web address
        // with its query kept, so a desktop browser can show it.
        Assert.Equal(
            ["https://example.com/privacy?layout=mobile", AndroidSystem.DefaultStoreWebAddress + "?id=com.example.promoted&referrer=cp"],
            Launcher.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(2, AndroidSystem.Activity.StartedIntents.Count);
    }

    /// <summary>
    /// The last case has the market scheme, which the test above opens, but asks for search instead
    /// of details with an id; the scheme alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("not an address")]
    [InlineData("market://search?q=--help")]
    public void View_intents_for_anything_but_the_web_find_no_activity(string address)
    {
        using var activity = Activity();
        using var uri = new JavaClass("android.net.Uri").CallStatic<JavaObject>("parse", address);
        using var intent = new JavaObject("android.content.Intent", AndroidIntent.ActionView, uri);

        // A refused intent must leave no trace: the launcher is not called and the activity does
        // not list the intent as started.
        var ex = Assert.Throws<JavaException>(() => activity.Call("startActivity", intent));
        Assert.Equal("android.content.ActivityNotFoundException", ex.JavaExceptionClass);
        Assert.Empty(Launcher.Opened);
        Assert.Empty(AndroidSystem.Activity.StartedIntents);
    }

    [Fact]
    public void A_failing_browser_is_reported_as_no_activity()
    {
        // Win32Exception is what Process.Start throws when a program cannot be started. It has to
        // reach the app as the Java exception that Android code expects there.
        Launcher.Failure = new System.ComponentModel.Win32Exception("xdg-open not found");
        using var activity = Activity();
        using var uri = new JavaClass("android.net.Uri").CallStatic<JavaObject>("parse", "https://example.com");
        using var intent = new JavaObject("android.content.Intent", AndroidIntent.ActionView, uri);

        var ex = Assert.Throws<JavaException>(() => activity.Call("startActivity", intent));
        Assert.Equal("android.content.ActivityNotFoundException", ex.JavaExceptionClass);
    }

    [Fact]
    public void Settings_intents_are_accepted_and_unknown_actions_are_not()
    {
        using var activity = Activity();
        using (var wifi = new JavaObject("android.content.Intent", "android.settings.WIFI_SETTINGS"))
            activity.Call("startActivity", wifi);
        // A settings screen has nothing to open on the desktop, so the intent is only recorded as
        // started.
        Assert.Equal("android.settings.WIFI_SETTINGS", Assert.Single(AndroidSystem.Activity.StartedIntents).Action);

        using var odd = new JavaObject("android.content.Intent", "com.example.DO_SOMETHING");
        Assert.Equal("android.content.ActivityNotFoundException",
            Assert.Throws<JavaException>(() => activity.Call("startActivity", odd)).JavaExceptionClass);
        // Neither the accepted settings intent nor the refused one may reach the launcher.
        Assert.Empty(Launcher.Opened);
    }

    [Theory]
    [InlineData("phone", false)]
    [InlineData("tablet", true)]
    public void Display_metrics_come_from_the_device_profile(string preset, bool tablet)
    {
        DeviceProfile.Current = DeviceProfile.Load(null, ["preset=" + preset]);

        // Read the way the analytics tracker's tablet test reads them.
        using var activity = Activity();
        using var windowManager = activity.Call<JavaObject>("getWindowManager");
        using var display = windowManager.Call<JavaObject>("getDefaultDisplay");
        using var metrics = new JavaObject("android.util.DisplayMetrics");
        // getMetrics returns nothing and fills the object it is given, so the fields can be read
        // only after this call.
        display.Call("getMetrics", metrics);

        var width = metrics.Get<int>("widthPixels");
        var height = metrics.Get<int>("heightPixels");
        // Pixels over dots per inch give each side in inches, and the root of the squares gives
        // the diagonal. A screen of 1600 x 2560 at 320 dpi, for example, is 5 x 8 inches with a
        // diagonal of 9.4, a tablet by the limit of 7.
        var diagonal = Math.Sqrt(Math.Pow(height / metrics.Get<float>("ydpi"), 2) + Math.Pow(width / metrics.Get<float>("xdpi"), 2));
        Assert.Equal((DeviceProfile.Current.ScreenWidth, DeviceProfile.Current.ScreenHeight), (width, height));
        Assert.Equal(tablet, diagonal >= 7.0);
    }

    [Fact]
    public void Locale_default_reports_the_profile_language_and_country()
    {
        // The setting is in lower case on purpose: the country must still come out as AT, in upper
        // case as Java gives it.
        DeviceProfile.Current = DeviceProfile.Load(null, ["locale=de_at"]);
        using var locale = new JavaClass("java.util.Locale").CallStatic<JavaObject>("getDefault");
        Assert.Equal(("de", "AT"), (locale.Call<string>("getLanguage"), locale.Call<string>("getCountry")));
    }

    [Fact]
    public void Bundles_keep_typed_values_in_order()
    {
        using var bundle = new JavaObject("android.os.Bundle");
        bundle.Call("putString", "placement", "main");
        bundle.Call("putLong", "revenue_micros", 1234L);
        bundle.Call("putBoolean", "rewarded", true);
        bundle.Call("putString", "empty", null);
        // Argument types must match the Java signature: a long is not narrowed to an int. The
        // failed call adds no entry, as the list below shows.
        Assert.Throws<JavaMethodNotFoundException>(() => bundle.Call("putInt", "count", 5L));

        // NativeInstance is the .NET object behind the Java wrapper, which lets the test see the
        // stored types.
        var native = (AndroidBundle)bundle.NativeInstance;
        // The long stays a long, and a null string is kept as an entry instead of being dropped.
        Assert.Equal(
            [new("placement", "main"), new("revenue_micros", 1234L), new("rewarded", true), new KeyValuePair<string, object?>("empty", null)],
            native.Entries);
    }

    [Fact]
    public void Scene_messages_go_to_the_sink_from_any_thread()
    {
        var sink = new RecordingSceneMessageSink();
        VeyraPlayer.MessageSink = sink;

        PlatformCallbackThread.Post(() =>
        {
            using var player = new JavaClass(VeyraPlayer.JavaClassName);
            player.CallStatic("SendMessageToSceneObject", "core_default_pp_tos_view", "NativePopupClosed", "ok");
        });
        // Waiting here makes sure the posted message has arrived before the second is sent, which
        // fixes their order in the sink.
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        // A null message reaches the sink as an empty string.
        VeyraPlayer.SendMessageToSceneObject("receiver", "Method", null!);

        Assert.Equal(
            [("core_default_pp_tos_view", "NativePopupClosed", "ok"), ("receiver", "Method", "")],
            sink.Messages.Select(m => (m.Object, m.Method, m.Message)));
        // The sink is called on the thread that sent the message, so a sink has to cope with calls
        // from outside the main thread.
        Assert.Equal(PlatformCallbackThread.ThreadName, sink.Messages[0].Thread.Name);
    }

    [Fact]
    public void System_launcher_refuses_non_web_addresses_without_starting_anything()
    {
        // This is the real launcher, not the recording one, so an accepted address would start a
        // program on the test machine. Both schemes must be refused before that point.
        var launcher = new SystemUrlLauncher();
        Assert.Throws<ArgumentException>(() => launcher.Open(new Uri("file:///etc/passwd")));
        Assert.Throws<ArgumentException>(() => launcher.Open(new Uri("ftp://example.com/")));
    }
}
