/*
 * Changes process-wide static state and then checks that Engine.Reset puts it back. Both tests
 * write to globals of the framework or the platform, call the reset themselves and read the same
 * globals again. The base class also resets the engine around each test, so the values found at
 * the start are those that a reset leaves.
 */
using Lumora.Metadata.Configuration;
using Lumora.Privacy;
using Lumora.Utility;
using Veyra;

namespace Privacy.Tests;

/// <summary>Globals that no reset used to reach: the engine's reset now brings each back to its start.</summary>
public class EngineResetTests : PrivacyTestBase
{
    [Fact]
    public void The_engine_reset_forgets_added_former_type_names_the_fallback_font_and_moved_endpoints()
    {
        // Read before anything changes, so the later checks compare with the start values without
        // repeating the addresses.
        var defaultEndpoint = ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint;
        var formerEndpoint = ApplicationMetadataConfigNode.FormerAdvertisingAttributionReportEndpoint;
        var font = new Font("Test font", [65, 66]);
        ReflectionUtility.AddFormerTypeName("Old.ConsentKeeper", typeof(ConsentService));
        FontUtility.DefaultFont = font;
        ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint = "https://moved.example/report";
        ApplicationMetadataConfigNode.FormerAdvertisingAttributionReportEndpoint = "https://older.example/report";
        // Proves that the name went in; otherwise the check after the reset would also pass if
        // adding had done nothing.
        Assert.Contains("Old.ConsentKeeper", ReflectionUtility.formerTypeNamesMap.Keys);

        Engine.Reset();

        Assert.DoesNotContain("Old.ConsentKeeper", ReflectionUtility.formerTypeNamesMap.Keys);
        Assert.NotSame(font, FontUtility.DefaultFont);
        Assert.Equal(defaultEndpoint, ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint);
        Assert.Equal(formerEndpoint, ApplicationMetadataConfigNode.FormerAdvertisingAttributionReportEndpoint);
    }

    [Fact]
    public void The_engine_reset_forgets_the_privacy_screens_answer_policy()
    {
        Platform.Natives.Privacy.PrivacyScreens.AnswerPolicy = Platform.Natives.Privacy.ConsentAnswerPolicy.DenyAll;
        // No release follows, so the reset itself has to end this pause.
        Platform.Natives.Privacy.GamePause.Hold();

        Engine.Reset();

        Assert.Null(Platform.Natives.Privacy.PrivacyScreens.AnswerPolicy);
        Assert.False(Platform.Natives.Privacy.GamePause.IsPaused);
    }
}
