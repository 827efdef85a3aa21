namespace Lumora.Privacy;

/// <summary>Kinds of consent the application asks for. As text a mask reads as its flag names joined by ", ".</summary>
[Flags]
public enum ConsentType
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}
