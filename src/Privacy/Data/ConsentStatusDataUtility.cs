namespace Lumora.Privacy.Data;

public static class ConsentStatusDataUtility
{
    public const string ConsentStatusPrefKeyPrefix = "consent_status_";

    /// <summary>The storage key of one consent kind: the prefix and the kind's name.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => ConsentStatusPrefKeyPrefix + consentType;
}
