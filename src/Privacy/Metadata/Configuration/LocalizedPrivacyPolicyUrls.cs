namespace Lumora.Metadata.Configuration;

/// <summary>Policy addresses for one device language (two-letter code).</summary>
public class LocalizedPrivacyPolicyUrls
{
    public string isoLanguageCode = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public string termsOfServiceUrl = string.Empty;
}
