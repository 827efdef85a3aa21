/*
 * Keeps the JSON values in fields and serves them through IAdSignature, where the string
 * properties never return null.
 */
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>A store-attribution signature as the server answers it; empty on this platform.</summary>
public class SignResponse : IAdSignature
{
    [SerializeToJsonAs("promoted_app")] public string? promotedAppId;
    /// <summary>
    /// The key here is source_app, whereas SignRequest uses source_app_id for its field of this
    /// name.
    /// </summary>
    [SerializeToJsonAs("source_app")] public string? promotingAppId;
    [SerializeToJsonAs("nonce")] public string? nonce;
    [SerializeToJsonAs("signature")] public string? signature;
    [SerializeToJsonAs("campaign_id")] public ushort campaignId;
    [SerializeToJsonAs("timestamp")] public long timestamp;

    /// <summary>
    /// Null reads as empty here, so only the field tells a missing signature from an empty one.
    /// </summary>
    public string Signature => signature ?? string.Empty;
    public string Nonce => nonce ?? string.Empty;
    public long Timestamp => timestamp;
    public ushort CampaignId => campaignId;
    public string PromotedAppId => promotedAppId ?? string.Empty;
    public string PromotingAppId => promotingAppId ?? string.Empty;
}
