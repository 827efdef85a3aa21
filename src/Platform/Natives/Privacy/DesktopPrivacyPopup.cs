using Platform.Java;
using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// The privacy pop-up ("com.tessaro.privacy.PrivacyPopup"): class-wide
/// <c>ConfigureTosAndPrivacyPolicyPopup(pauseVeyra)</c> and <c>ShowTosAndPrivacyPolicyPopup(title,
/// description, tosButton, ppButton, acknowledgeButton, tosUrl, ppUrl, cancelMessage)</c>. It is drawn
/// in the game window like the consent screen; after the player accepts, the scene object
/// "core_default_pp_tos_view" receives <c>NativePopupClosed</c>. Leaving with Escape shows the cancel message.
/// </summary>
public sealed class DesktopPrivacyPopup
{
    public const string JavaClassName = "com.tessaro.privacy.PrivacyPopup";
    public const string ReceiverObjectName = "core_default_pp_tos_view";
    public const string CloseMessage = "NativePopupClosed";

    private volatile bool _pauseVeyra = true;
    private volatile PrivacyPopupSession? _current;
    private ModalScreenView? _view;
    private int _shows;

    public bool PauseVeyra => _pauseVeyra;

    public PrivacyPopupSession? Current => _current;

    public ModalScreenView? View => _view;

    public int ShowCount => Volatile.Read(ref _shows);
[CallbackThread(CallbackThread.Main)]

    public event Action<PrivacyPopupSession>? Shown;

    public void ConfigureTosAndPrivacyPolicyPopup(bool pauseVeyra) => _pauseVeyra = pauseVeyra;

    public void ShowTosAndPrivacyPolicyPopup(string? title, string? description, string? tosButton, string? ppButton, string? acknowledgeButton,
        string? tosUrl, string? ppUrl, string? cancelMessage)
    {
        Interlocked.Increment(ref _shows);
        var session = new PrivacyPopupSession(title, description, tosButton, ppButton, acknowledgeButton, tosUrl, ppUrl, cancelMessage, _pauseVeyra, OnAccepted);
        // The pop-up has no refusal: every policy but asking accepts it.
        if (PrivacyScreens.EffectivePolicy != ConsentAnswerPolicy.Ask)
        {
            session.Accept();
            return;
        }
        var previous = _current;
        _current = session;
        MainThread.RunOrPost(() =>
        {
            // A new pop-up replaces one still up, as showing a dialog again does on a phone.
            if (previous is not null && !previous.IsCompleted) CloseView(previous);
            if (session.PauseVeyra) GamePause.Hold();
            _view = ModalScreenView.ShowPopup(session);
            Shown?.Invoke(session);
        });
    }

    private void OnAccepted(PrivacyPopupSession session)
    {
        if (ReferenceEquals(_current, session)) _current = null;
        MainThread.RunOrPost(() => CloseView(session));
        PlatformCallbackThread.Post(() => VeyraPlayer.SendMessageToSceneObject(ReceiverObjectName, CloseMessage, ""));
    }

    private void CloseView(PrivacyPopupSession session)
    {
        if (_view is { } view && ReferenceEquals(view.Popup, session))
        {
            view.Close();
            _view = null;
            if (session.PauseVeyra) GamePause.Release();
        }
    }
}
