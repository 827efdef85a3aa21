using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The game SDK's facade. One instance lives on the persistent "Mivra" scene object; everything the game and
/// the mechanisms call is static. Start-up, public calls and events are added in further partial files.
/// </summary>
public partial class Mivra : Behaviour
{
    private sealed class State : StaticState<State>
    {
        public Mivra? Instance;
        public bool WasDestroyed;
        public bool InitializationComplete;
    }

    private static State S => State.Current;

    /// <summary>The single facade, or none.</summary>
    internal static Mivra? instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>Set when the facade object is destroyed; never cleared in a process.</summary>
    internal static bool wasDestroyed { get => S.WasDestroyed; set => S.WasDestroyed = value; }

    /// <summary>Set when ads initialisation starts.</summary>
    internal static bool initializationComplete { get => S.InitializationComplete; set => S.InitializationComplete = value; }

    public static bool InitializationComplete => initializationComplete;

    /// <summary>The local configuration's root dictionary, or none when it is missing or not a dictionary.</summary>
    internal Dictionary<string, object>? configuration;

    // The facade lives until the application ends; once gone it stays gone for the process, and every
    // static call checks this flag rather than the destroyed instance.
    protected override void OnDestroy() => wasDestroyed = true;

    /// <summary>Forgets the facade and its flags (the SDK layer's reset).</summary>
    internal static void ResetStatics() => State.Reset();
}
