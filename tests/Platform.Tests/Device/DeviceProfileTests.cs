/*
 * Checks how DeviceProfile.Load builds a profile from defaults, an optional JSON file and
 * key=value overrides, where overrides beat the file and the file's own keys beat its preset. Bad
 * input surfaces as a DeviceProfileException whose message says what is wrong and where it came
 * from. Tests that need a file write it to a temporary folder owned by the test instance. Dispose
 * deletes that folder and resets the engine, so that changes to static state do not reach the next
 * test.
 */
using Platform.Device;

namespace Platform.Tests;

public sealed class DeviceProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("device-profile-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Veyra.Engine.Reset();
    }

    /// <summary>
    /// Each call overwrites the same device.json, so a test has one file at a time. The path is
    /// returned both for loading and because error messages must quote it.
    /// </summary>
    private string WriteFile(string json)
    {
        var path = Path.Combine(_dir, "device.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Defaults_are_a_valid_phone()
    {
        var profile = DeviceProfile.Load(null);
        Assert.Empty(profile.Validate());
        // The upper bound stays just under the 7.0 inches that the tablet test requires, so the
        // default cannot pass for a tablet.
        Assert.InRange(profile.DiagonalInches, 5.0, 6.99);
        Assert.Equal(("USA", "en", "US"), (profile.Country, profile.Language, profile.Region));
        Assert.Equal(Veyra.Application.DefaultIdentifier, profile.ApplicationId);
        Assert.True(Guid.TryParseExact(profile.AdvertisingId, "D", out _));
        Assert.Null(profile.AdvertisingIdError);
        Assert.True(profile.IsInstalled(profile.ApplicationId));
    }

    [Fact]
    public void File_then_overrides_with_presets_applied_first()
    {
        // The country is written in lower case on purpose: it must come back as DEU. Only xdpi is
        // set here, which leaves ydpi to show the preset's value.
        var path = WriteFile("""
            {
              // a comment and a trailing comma are fine
              "preset": "tablet",
              "xdpi": 300.5,
              "country": "deu",
              "locale": "de-DE",
              "installedPackages": ["com.facebook.katana", "com.example.other"],
              "advertisingId": "6f1c2a1e-1b8e-4f4e-9a55-0d7a3f1b2c3d",
              "limitAdTracking": true,
              "advertisingIdError": "Service not available",
              "applicationId": "com.example.game",
              "applicationVersion": "2.3.1",
            }
            """);

        // An override gives a list as comma-separated text, where a file needs an array. It
        // replaces the file's list and does not add to it, and the space after the comma is
        // trimmed.
        var profile = DeviceProfile.Load(path, ["screenWidth=1200", "installedPackages=com.a.b, com.c.d", "advertisingIdError=", "systemMemoryMb=2048"]);

        Assert.Equal(1200, profile.ScreenWidth);            // override beats the preset
        Assert.Equal(2560, profile.ScreenHeight);           // from the preset
        Assert.Equal(300.5f, profile.Xdpi);                 // file beats its own preset
        Assert.Equal(320f, profile.Ydpi);
        Assert.Equal("DEU", profile.Country);
        Assert.Equal(("de", "DE"), (profile.Language, profile.Region));
        Assert.Equal(["com.a.b", "com.c.d"], profile.InstalledPackages);
        Assert.Equal("6f1c2a1e-1b8e-4f4e-9a55-0d7a3f1b2c3d", profile.AdvertisingId);
        Assert.True(profile.LimitAdTracking);
        Assert.Null(profile.AdvertisingIdError);            // an empty override clears it
        Assert.Equal(("com.example.game", "2.3.1"), (profile.ApplicationId, profile.ApplicationVersion));
        Assert.Equal(2048, profile.SystemMemoryMb);
        // 1200 / 300.5 is about 4.0 inches and 2560 / 320 is 8.0, a diagonal of about 8.9, so the
        // narrower override still leaves a tablet.
        Assert.True(profile.DiagonalInches >= 7.0);
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the expected message. 1e40 is a valid JSON
    /// number but beyond the range of a float, so it must not slip through as infinity. The
    /// misspelt "screenWidht" shows that unknown keys are refused, which keeps a typing error from
    /// silently leaving a default in place. The last row lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{"screenWidth": -5}""", "screenWidth")]
    [InlineData("""{"screenWidth": "wide"}""", "screenWidth must be a whole number")]
    [InlineData("""{"screenHeight": 12.5}""", "screenHeight must be a whole number")]
    [InlineData("""{"xdpi": 0}""", "xdpi")]
    [InlineData("""{"ydpi": 1e40}""", "ydpi")]
    [InlineData("""{"country": "US"}""", "country must be a three-letter code")]
    [InlineData("""{"locale": "english"}""", "locale")]
    [InlineData("""{"systemMemoryMb": 0}""", "systemMemoryMb")]
    [InlineData("""{"advertisingId": "not-a-uuid"}""", "advertisingId must be a UUID")]
    [InlineData("""{"limitAdTracking": "yes"}""", "limitAdTracking must be true or false")]
    [InlineData("""{"applicationId": "game"}""", "applicationId must be a package name")]
    [InlineData("""{"applicationVersion": ""}""", "applicationVersion")]
    [InlineData("""{"installedPackages": "com.a.b"}""", "installedPackages must be an array")]
    [InlineData("""{"installedPackages": ["com.a.b", "no spaces allowed"]}""", "installedPackages entries")]
    [InlineData("""{"preset": "watch"}""", "preset must be \"phone\" or \"tablet\"")]
    [InlineData("""{"screenWidht": 100}""", "unknown key \"screenWidht\"")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{"screenWidth": 100""", "not valid JSON at line 1")]
    public void Bad_files_give_a_clear_error(string json, string expected)
    {
        var path = WriteFile(json);
        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(path));
        Assert.Contains(expected, ex.Message);
        // The message has to name the file as well as the problem, so that the reader knows which
        // file to correct.
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void Every_problem_is_listed_at_once()
    {
        // A width of 0 and a country of 1 can be parsed and break only the value rules, so they go
        // unreported as long as "abc" fails to parse as a number.
        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(null, ["screenWidth=0", "country=1", "xdpi=abc"]));
        // Parse errors come first; value checks run once everything parsed.
        Assert.Equal(["xdpi must be a number, got \"abc\""], ex.Problems);

        ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(null, ["screenWidth=0", "country=1"]));
        Assert.Equal(2, ex.Problems.Count);
        // With no file involved, the message names the command line as the source of the values.
        Assert.Contains("command line", ex.Message);
    }

    /// <summary>
    /// The first text has no equals sign and the second has an empty key. An empty value, as in
    /// "advertisingIdError=", is allowed.
    /// </summary>
    [Theory]
    [InlineData("screenWidth")]
    [InlineData("=5")]
    public void Overrides_must_be_key_value_pairs(string pair)
    {
        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(null, [pair]));
        Assert.Contains("is not of the form key=value", ex.Message);
    }

    [Fact]
    public void Overrides_parse_numbers_in_the_invariant_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the point for grouping, so parsing by the current
        // culture would read 401.5 as 4015 and accept 401,5.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(401.5f, DeviceProfile.Load(null, ["xdpi=401.5"]).Xdpi);
            Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(null, ["xdpi=401,5"]));
        }
        finally
        {
            // Restored even when an assertion fails, since later code on this thread would
            // otherwise run under the German culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_missing_file_is_an_error_not_a_crash()
    {
        // Assert.Throws wants exactly this type, so the file system's own exception must be turned
        // into a DeviceProfileException.
        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(Path.Combine(_dir, "absent.json")));
        Assert.Contains("cannot read the file", ex.Message);
    }

    [Fact]
    public void Current_is_replaceable_and_resettable()
    {
        var tablet = DeviceProfile.Tablet();
        DeviceProfile.Current = tablet;
        Assert.Same(tablet, DeviceProfile.Current);
        DeviceProfile.Reset();
        Assert.NotSame(tablet, DeviceProfile.Current);
        // Reset brings back the phone; comparing the width shows this without relying on object
        // identity.
        Assert.Equal(DeviceProfile.Phone().ScreenWidth, DeviceProfile.Current.ScreenWidth);
    }
}
