using Lumora.Privacy;

namespace Lumora.Firebase.Android;

/// <summary>
/// Switches a library's collection by the analytics consent: at once when it is answered,
/// else at the answer. An unanswered consent switches nothing, so the library keeps its default.
/// </summary>
internal static class ConsentCollectionSwitch
{
    public static void Apply(string owner, Action<bool> switchCollection)
    {
        var consent = global::Core.GetService<IConsentService>();
        if (consent is null)
        {
            Log.ErrorFormat("{0} :: CheckConsent :: no consent service is registered.", owner);
            return;
        }
        switch (consent.GetConsentStatus(ConsentType.Analytics))
        {
            case ConsentStatus.Granted:
                switchCollection(true);
                return;
            case ConsentStatus.Denied:
                switchCollection(false);
                return;
        }
        // Kept for the life of the application.
        consent.ConsentStatusChanged += (type, status) =>
        {
            if (!type.HasFlag(ConsentType.Analytics) || type == ConsentType.None) return;
            if (status == ConsentStatus.Granted) switchCollection(true);
            else if (status == ConsentStatus.Denied) switchCollection(false);
        };
    }
}
