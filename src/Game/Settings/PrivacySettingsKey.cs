using Lumora.Privacy;
using Veyra;

/// <summary>
/// Lets the player review their privacy choices at any time: the P key opens the consent
/// management screen once the framework is up.
/// </summary>
public sealed class PrivacySettingsKey : Behaviour
{
    public const Key OpenKey = Key.P;

    private bool _open;

    protected override void Update()
    {
        if (_open || !Input.GetKeyDown(OpenKey)) return;
        var consent = Core.GetService<IConsentService>();
        if (consent is null) return;
        _open = true;
        _ = Open(consent);
    }

    private async Task Open(IConsentService consent)
    {
        try
        {
            var result = await consent.OpenConsentManagementAsync();
            if (result.IsError) EngineLog.Warning("Privacy settings: " + result.Error);
        }
        finally
        {
            _open = false;
        }
    }
}
