using Veyra;

namespace Lumora.Privacy;

/// <summary>Receives the native privacy pop-up's close message on the scene object "core_default_pp_tos_view".</summary>
public class PrivacyPolicyViewController : Behaviour
{
    private Action? _popupClosed;

    public event Action? PopupClosed
    {
        add => EventList.Add(ref _popupClosed, value);
        remove => EventList.Remove(ref _popupClosed, value);
    }

    /// <summary>Sent by the native side after the user accepted; the text is ignored.</summary>
    public void NativePopupClosed(string message) => Volatile.Read(ref _popupClosed)?.Invoke();
}
