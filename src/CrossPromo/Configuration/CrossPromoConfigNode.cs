using Lumora.Config;

namespace Lumora.CrossPromo;

/// <summary>Settings of the cross-promotion service: its waterfall source and one configuration per ad unit.</summary>
public class CrossPromoConfigNode : ConfigNode
{
    public const string ConfigNodeKey = "CrossPromo";

    /// <summary>Read on the other mobile platform only.</summary>
    public const string DefaultSchemaTranslationUrl = "https://content.tessaro.example/crosspromo/schema-translation.csv";

    /// <summary>Full type name of the <see cref="IWaterfallsSource"/> to create; without one the service stays inert.</summary>
    public string? waterfallsSource;
    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();
    public RewardedConfiguration rewardedConfiguration = new();
    public string iosSchemaTranslationUrl = DefaultSchemaTranslationUrl;
    public int maximumConcurrentDownloads = 3;
    public EditorEventBehaviour editorEventBehaviour = EditorEventBehaviour.SendSuccessEvents;

    public override string Key => ConfigNodeKey;
}
