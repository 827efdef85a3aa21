using Lumora;

namespace Privacy.Tests.Screens;

/// <summary>A localization service that answers "L:" and the key.</summary>
public sealed class FakeLocalization : CoreService, Lumora.Localization.ILocalizationService
{
    public string GetString(string key) => "L:" + key;
    protected override void Initialize() { }
    protected override void Deinitialize() { }
}
