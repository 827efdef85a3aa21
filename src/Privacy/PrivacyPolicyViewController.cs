using Veyra;

namespace Lumora.Privacy;

/// <summary>Receives the native privacy pop-up's close message on the scene object "core_default_pp_tos_view".</summary>
public class PrivacyPolicyViewController : Behaviour
{
    public event Action? PopupClosed;

    /// <summary>Sent by the native side after the user accepted; the text is ignored.</summary>
    public void NativePopupClosed(string message) => PopupClosed?.Invoke();
}
