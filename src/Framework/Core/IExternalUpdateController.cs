namespace Lumora;

/// <summary>An object deserialized from configuration that may refuse in-place updates from patches.</summary>
public interface IExternalUpdateController
{
    bool WantsExternalUpdates { get; }
}
