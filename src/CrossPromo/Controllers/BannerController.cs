namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the controller.
public sealed partial class BannerController
{
    /// <summary>Native web-view events for banners (any thread).</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => throw new NotImplementedException();
}
