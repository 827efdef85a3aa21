namespace Lumora.Privacy;

/// <summary>The advertising-identifier consent belongs to the operating system: this view shows nothing and reports the states it was given.</summary>
public class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    public bool SupportsConsentManagement => false;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates) =>
        Task.FromResult(new ConsentViewResult(consentsStates.ToList()));
}
