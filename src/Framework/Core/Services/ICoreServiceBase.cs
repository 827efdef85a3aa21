namespace Lumora;

/// <summary>The lifecycle every registry-managed service has.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
