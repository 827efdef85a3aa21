namespace Lumora.CrossPromo;

/// <summary>A store-attribution signature (only filled on the other mobile platform).</summary>
public interface IAdSignature
{
    string Signature { get; }
    string Nonce { get; }
    long Timestamp { get; }
    ushort CampaignId { get; }
    string PromotedAppId { get; }
    string PromotingAppId { get; }
}
