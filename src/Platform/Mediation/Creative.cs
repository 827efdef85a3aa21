/*
 * Holds the data of one generated ad, beside the fixed lists of serving networks and promoted
 * apps.
 */
using Veyra;

namespace Platform.Mediation;

/// <summary>A generated ad: the serving network, the promoted app and its colour.</summary>
internal sealed record Creative(string Network, int InstanceId, string AppName, string Package, Color Accent)
{
    public static readonly IReadOnlyList<string> Networks = ["Tern Media", "Larkspur Exchange", "Cobalt Reach", "Meridian Ads"];

    /// <summary>
    /// The accent also decides the card's text colour through AdLayout.InkOn: Lantern Run's
    /// brightness is about 0.76, above the 0.62 limit, so its text is dark.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Package, Color Accent)> Apps =
    [
        ("Harbor Tiles", "com.quorra.harbortiles", new Color(0.16f, 0.52f, 0.86f)),
        ("Comet Courier", "com.quorra.cometcourier", new Color(0.93f, 0.45f, 0.18f)),
        ("Moss Garden", "com.quorra.mossgarden", new Color(0.30f, 0.70f, 0.38f)),
        ("Pocket Forge", "com.quorra.pocketforge", new Color(0.72f, 0.26f, 0.62f)),
        ("Lantern Run", "com.quorra.lanternrun", new Color(0.95f, 0.78f, 0.20f)),
    ];
}
