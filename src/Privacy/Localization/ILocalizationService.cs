namespace Lumora.Localization;

/// <summary>What the privacy screens need of the framework's localization service: a string per key.</summary>
public interface ILocalizationService : Lumora.ILocalizationService
{
    string GetString(string key);
}
