using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// Settings of the desktop privacy screens. <see cref="AnswerPolicy"/> is set by the host or from the
/// game's command line (<see cref="TryParsePolicy"/> reads "grant", "deny" and "ask"); unset, the
/// screens are shown when a window is open and granted in headless runs.
/// </summary>
public static class PrivacyScreens
{
    private sealed class State : StaticState<State>
    {
        public volatile Box? Policy;
        public volatile Action<ConsentScreenSession>? Scripted;
    }

    private static State S => State.Current;

    private sealed record Box(ConsentAnswerPolicy Value);

    public static ConsentAnswerPolicy? AnswerPolicy
    {
        get => S.Policy?.Value;
        set => S.Policy = value is { } v ? new Box(v) : null;
    }

    /// <summary>
    /// For <see cref="ConsentAnswerPolicy.Scripted"/>: sets the switches of the session (and may confirm it);
    /// a session left open afterwards is sent as it stands.
    /// </summary>
    [CallbackThread(CallbackThread.Any)]
    public static Action<ConsentScreenSession>? ScriptedConsentAnswer
    {
        get => S.Scripted;
        set => S.Scripted = value;
    }

    /// <summary>The policy in force: the one set, else <see cref="ConsentAnswerPolicy.Ask"/> with a window and <see cref="ConsentAnswerPolicy.GrantAll"/> headless.</summary>
    public static ConsentAnswerPolicy EffectivePolicy =>
        AnswerPolicy ?? (Veyra.Application.IsBatchMode ? ConsentAnswerPolicy.GrantAll : ConsentAnswerPolicy.Ask);

    /// <summary>Reads a command-line value: "grant", "deny" or "ask" (any letter case).</summary>
    public static bool TryParsePolicy(string? text, out ConsentAnswerPolicy policy)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "grant": policy = ConsentAnswerPolicy.GrantAll; return true;
            case "deny": policy = ConsentAnswerPolicy.DenyAll; return true;
            case "ask": policy = ConsentAnswerPolicy.Ask; return true;
            default: policy = default; return false;
        }
    }

    public static void Reset()
    {
        State.Reset();
    }
}
