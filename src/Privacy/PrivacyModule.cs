namespace Lumora.Privacy;

/// <summary>Anchor of the privacy assembly, so hosts can make sure it is loaded for type discovery.</summary>
public static class PrivacyModule
{
    public static System.Reflection.Assembly Assembly => typeof(PrivacyModule).Assembly;
}
