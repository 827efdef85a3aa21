namespace Platform.Attribution;

/// <summary>Receives the answers of invite-link and attribute-and-open-store calls.</summary>
[CallbackThread(CallbackThread.Main)]
public interface IAttributionInviteListener
{
    void onInviteLinkGenerated(string link);

    void onInviteLinkGeneratedFailure(string error);

    void onOpenStoreLinkGenerated(string link);
}
