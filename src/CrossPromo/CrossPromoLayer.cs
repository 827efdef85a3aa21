using System.Runtime.CompilerServices;
using Veyra;

namespace Lumora.CrossPromo;

/// <summary>The cross-promotion layer's reset entry, registered with the engine when this assembly loads.</summary>
public static class CrossPromoLayer
{
    public const int Level = 4;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("CrossPromo", Level, Reset);

    /// <summary>The controllers' class-wide state belongs to one run of the framework.</summary>
    public static void Reset(ResetScope scope) => CrossPromoState.Reset();
}

/// <summary>Class-wide state of the cross-promotion types (the controllers that receive native events, the banner size).</summary>
internal sealed class CrossPromoState : StaticState<CrossPromoState>
{
#pragma warning disable CS0649 // Set by the controllers as they initialise.
    public InterstitialController? InterstitialController;
    public RewardedController? RewardedController;
    public BannerController? BannerController;
#pragma warning restore CS0649
    public System.Numerics.Vector2 SupportedBannerSize;
}
