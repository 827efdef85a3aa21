namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the controller.
public sealed class InterstitialController
{
    /// <summary>Native web-view events for interstitial ads (any thread).</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => throw new NotImplementedException();
}
