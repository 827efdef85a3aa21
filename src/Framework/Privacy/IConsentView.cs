namespace Lumora.Privacy;

/// <summary>A screen or pop-up that asks the user about consent kinds. A fresh instance is made per showing.</summary>
public interface IConsentView
{
    ConsentType SupportedConsentTypes { get; }

    bool SupportsConsentManagement { get; }

    /// <summary>Shows the current states of the kinds asked about; completes with one state per kind, or an error.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates);
}
