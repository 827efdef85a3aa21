/*
 * Checks that the banner size becomes 320 by 50 when first asked for, can be overridden through
 * the shared state, and is cleared by an engine reset.
 */
using System.Numerics;
using Lumora.CrossPromo;
using Veyra;

namespace CrossPromo.Tests.Configuration;

public sealed class BannerSizeTests : IDisposable
{
    public BannerSizeTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Fact]
    public void The_supported_banner_size_defaults_to_the_standard_strip_and_resets_with_the_engine()
    {
        Assert.Equal(new Vector2(320f, 50f), BannerController.GetSupportedBannerSize());
        Assert.Equal(new Vector2(320f, 50f), CrossPromoState.Current.SupportedBannerSize);
        CrossPromoState.Current.SupportedBannerSize = new Vector2(728f, 90f);
        Assert.Equal(new Vector2(728f, 90f), BannerController.GetSupportedBannerSize());
        Engine.Reset();
        // Reads the state directly, since GetSupportedBannerSize would store the default again.
        Assert.Equal(Vector2.Zero, CrossPromoState.Current.SupportedBannerSize);
    }
}
