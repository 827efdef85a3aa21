namespace Lumora.Privacy.Configuration;

/// <summary>Which view asks for which kinds, and whether they are asked for at start.</summary>
public class ConsentTypeViewConfiguration
{
    public ConsentType consentType;
    public string consentViewTypeName = string.Empty;
    public bool askForConsentAutomatically;
}
