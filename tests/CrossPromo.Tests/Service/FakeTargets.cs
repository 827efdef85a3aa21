using Lumora.CrossPromo;

namespace CrossPromo.Tests.Service;

/// <summary>
/// What the discoverable fake targets do. The service creates every target type of the application, these
/// included, so unless a test arms them they answer false and touch nothing.
/// </summary>
public static class TargetScript
{
    private static readonly object Gate = new();
    private static readonly List<string> Calls = new();

    /// <summary>Behaviour per fake target name; only read while armed.</summary>
    public static Dictionary<string, Func<Task<bool>>> Behaviour { get; } = new();

    public static bool Armed { get; set; }

    public static IReadOnlyList<string> Called { get { lock (Gate) return Calls.ToArray(); } }

    public static void Reset()
    {
        lock (Gate) Calls.Clear();
        Behaviour.Clear();
        Armed = false;
    }

    internal static Task<bool> Run(string name)
    {
        if (!Armed) return Task.FromResult(false);
        lock (Gate) Calls.Add(name);
        return Behaviour.TryGetValue(name, out var behaviour) ? behaviour() : Task.FromResult(false);
    }
}

public sealed class HighImpressionTarget : IImpressionTarget
{
    public int Priority => 2000;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo) => TargetScript.Run("impression-high");
}

public sealed class LowImpressionTarget : IImpressionTarget
{
    public int Priority => 1000;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo) => TargetScript.Run("impression-low");
}

public sealed class HighClickTarget : IClickTarget
{
    public int Priority => 2000;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo) => TargetScript.Run("click-high");
}

public sealed class LowClickTarget : IClickTarget
{
    public int Priority => 1000;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo) => TargetScript.Run("click-low");
}

/// <summary>A waterfall source the configuration names by type; it only keeps the controller lookup it is given.</summary>
public sealed class RecordingWaterfallsSource : IWaterfallsSource
{
    public static RecordingWaterfallsSource? Last { get; private set; }

    public RecordingWaterfallsSource() => Last = this;

    public Func<AdUnit, IAdUnitController>? GetAdController { get; private set; }

    public int Deinitialized { get; private set; }

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController) => GetAdController = getAdController;

    public void Deinitialize() => Deinitialized++;

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromException<IAdSignature>(new NotSupportedException());
}
