/*
 * Checks how the policy and terms addresses are picked from the configuration by device language,
 * how the device locale becomes a culture and a region, and how a stored report endpoint is
 * upgraded. The device locale has to be set before StartCore, because start-up reads it into the
 * locale provider. The last test works on a bare configuration node and starts nothing.
 */
using System.Globalization;
using Lumora.Metadata;
using Lumora.Metadata.Configuration;

namespace Privacy.Tests.Metadata;

public class ApplicationMetadataTests : PrivacyTestBase
{
    /// <summary>
    /// One general pair of addresses and two language entries: EN in capitals, to be matched by
    /// en-US, and de with an empty policy address. The empty one is returned as it is for de-DE and
    /// does not fall back to the general address; fr-FR has no entry and gets the general pair.
    /// </summary>
    private const string Node = "\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://a.example/pp\",\"termsOfServiceUrl\":\"https://a.example/tos\",\"appStoreId\":\"store-1\",\"localizedUrls\":["
        + "{\"isoLanguageCode\":\"EN\",\"privacyPolicyUrl\":\"https://en.example/pp\",\"termsOfServiceUrl\":\"https://en.example/tos\"},"
        + "{\"isoLanguageCode\":\"de\",\"privacyPolicyUrl\":\"\",\"termsOfServiceUrl\":\"https://de.example/tos\"}]}";

    /// <summary>
    /// Looked up anew at each use, so it works only after StartCore.
    /// </summary>
    private IApplicationMetadataService Service => global::Core.GetService<IApplicationMetadataService>()!;

    [Theory]
    [InlineData("en-US", "https://en.example/pp", "https://en.example/tos")]
    [InlineData("de-DE", "", "https://de.example/tos")]
    [InlineData("fr-FR", "https://a.example/pp", "https://a.example/tos")]
    public void Addresses_follow_the_device_language_ignoring_letter_case(string locale, string privacy, string terms)
    {
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { Locale = locale };
        StartCore(Config(Node));

        Assert.Equal(privacy, Service.GetPrivacyPolicyUrl());
        Assert.Equal(terms, Service.GetTermsOfServiceUrl(false));
        Assert.Equal(privacy + "?layout=mobile", Service.GetPrivacyPolicyUrl(true));
        Assert.Equal(terms + "?layout=mobile", Service.GetTermsOfServiceUrl(true));
        Assert.Equal(global::Veyra.Application.Identifier, Service.StoreApplicationIdentifier);
    }

    [Fact]
    public void Before_the_locale_is_read_the_invariant_language_matches_no_entry()
    {
        SystemLocaleProvider.Reset();
        Assert.Equal(CultureInfo.InvariantCulture, SystemLocaleProvider.CultureInfo);
        var service = new ApplicationMetadataService();
        // The framework is started without its own metadata service, and the instance made above
        // is initialized by hand once the configuration is in place.
        StartCore(Config(Node), without: [typeof(ApplicationMetadataService)]);
        ((Lumora.ICoreServiceBase)service).Initialize();
        // Starting has read the device locale, so a second reset is needed to get back to the
        // unread state before asking for the address.
        SystemLocaleProvider.Reset();

        Assert.Equal("https://a.example/pp", service.GetPrivacyPolicyUrl());
    }

    [Fact]
    public void The_mobile_suffix_is_appended_without_looking_at_the_address()
    {
        StartCore(Config("\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://a.example/pp?lang=en\"}"));

        Assert.Equal("https://a.example/pp?lang=en?layout=mobile", Service.GetPrivacyPolicyUrl(true));
    }

    [Theory]
    [InlineData("de-AT", "de-AT", "AT")]
    [InlineData("pt-BR", "pt-BR", "BR")]
    [InlineData("en", "en", null)]
    public void The_locale_comes_from_the_operating_system(string deviceLocale, string culture, string? region)
    {
        UseLocale(deviceLocale);

        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        // A locale without a region, such as "en", leaves the region to the machine, so the
        // expected name is read at run time.
        Assert.Equal(region ?? RegionInfo.CurrentRegion.Name, SystemLocaleProvider.RegionInfo.Name);
    }

    [Fact]
    public void Upgrading_replaces_only_the_former_default_endpoint()
    {
        // The former default is replaced and reported with true. A second call finds the new
        // default and returns false, and so does a custom address, so repeating the upgrade is
        // harmless.
        var node = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = ApplicationMetadataConfigNode.FormerAdvertisingAttributionReportEndpoint };
        Assert.True(node.UpgradeVersion());
        Assert.Equal(ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint, node.advertisingAttributionReportEndpoint);
        Assert.False(node.UpgradeVersion());
        node.advertisingAttributionReportEndpoint = "https://custom.example";
        Assert.False(node.UpgradeVersion());
    }
}
