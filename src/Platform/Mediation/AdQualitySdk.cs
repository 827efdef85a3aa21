using Veyra;

namespace Platform.Mediation;

/// <summary>Stand-in of the mediation SDK's ad-quality component: it records its start and the user consent, nothing more.</summary>
public static class AdQualitySdk
{
    private static readonly object Gate = new();

    private sealed class State : StaticState<State>
    {
        public readonly List<MediationCall> CallLog = new();
        public bool Initialized;
        public string? AppKey;
        public bool? UserConsent;
    }

    private static State S => State.Current;

    public static bool IsInitialized { get { lock (Gate) return S.Initialized; } }

    public static string? AppKey { get { lock (Gate) return S.AppKey; } }

    /// <summary>The consent last given; null when never given.</summary>
    public static bool? UserConsent { get { lock (Gate) return S.UserConsent; } }

    public static IReadOnlyList<MediationCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    /// <summary>Starts the component for the app, with the current activity (a handle or the activity itself).</summary>
    public static void Initialize(object? activity, string appKey)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        lock (Gate)
        {
            S.CallLog.Add(new MediationCall("Initialize", [activity?.GetType().Name, appKey]));
            S.Initialized = true;
            S.AppKey = appKey;
        }
    }

    public static void SetUserConsent(bool consent)
    {
        lock (Gate)
        {
            S.CallLog.Add(new MediationCall("SetUserConsent", [consent]));
            S.UserConsent = consent;
        }
    }

    public static void Reset()
    {
        lock (Gate) State.Reset();
    }
}
