using Veyra;

namespace Platform.Social;

/// <summary>
/// Stand-in of the social network's audience SDK, as far as the app uses it: the data-processing options.
/// It needs no start, so the options can be set before any other SDK starts. Records only.
/// </summary>
public static class AudienceSdk
{
    private static readonly object Gate = new();

    private sealed class State : StaticState<State>
    {
        public readonly List<SocialCall> CallLog = new();
        public string[]? Options;
        public int Country;
        public int Region;
    }

    private static State S => State.Current;

    /// <summary>The options last set; null when never set.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get { lock (Gate) return S.Options; } }

    public static int DataProcessingCountry { get { lock (Gate) return S.Country; } }

    public static int DataProcessingState { get { lock (Gate) return S.Region; } }

    public static IReadOnlyList<SocialCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    public static void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (Gate)
        {
            var copy = options.ToArray();
            S.CallLog.Add(new SocialCall("SetDataProcessingOptions", [copy, country, state]));
            S.Options = copy;
            S.Country = country;
            S.Region = state;
        }
    }

    public static void Reset()
    {
        lock (Gate) State.Reset();
    }
}
