using System.Numerics;

namespace Lumora.CrossPromo;

public sealed partial class BannerController
{
    /// <summary>The banner size own banners are made for: 320 x 50 unless something set another.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        var state = CrossPromoState.Current;
        if (Vector2.DistanceSquared(state.SupportedBannerSize, Vector2.Zero) < 1e-10f) state.SupportedBannerSize = new Vector2(320f, 50f);
        return state.SupportedBannerSize;
    }
}
