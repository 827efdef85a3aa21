namespace Lumora.CrossPromo;

/// <summary>What an ad filter is told about a promoted app.</summary>
public record struct AdFilterArgs
{
    public string bundleId;
    public string numericId;
    public string advertisingIdentifier;
    public string idfv;
    public string name;
}
