namespace Lumora.CrossPromo;

/// <summary>Keeps the queues of one ad unit: fed by the waterfall source, asked by the service for ads.</summary>
public interface IAdUnitController
{
    bool IsAvailable { get; }

    void Initialize();

    void Deinitialize();

    IAd? GetAdForPlacement(string placement);

    void SetWaterfallsData(List<WaterfallEntry> entries);

    bool IsAdAvailableForPlacement(string placement);

    void AdvanceQueue(string placement);
}
