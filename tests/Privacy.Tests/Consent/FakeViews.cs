/*
 * Fake consent views and a fake store that the consent service can create from type names in the
 * configuration. Each view passes its showing to ViewScript, which records it and answers from a
 * script or with a grant for every kind. Results are kept in static members because a test holds
 * no reference to the created instances; Reset must run between tests.
 */
using Lumora.Privacy;
using Lumora.Privacy.Data;

namespace Privacy.Tests.Consent;

/// <summary>What the fake views were shown and how they answer (default: every kind granted).</summary>
public static class ViewScript
{
    public static readonly List<(string View, ConsentState[] States)> Shows = new();
    /// <summary>
    /// Keyed by the simple class name, such as "ViewA". Set the script before the view is shown.
    /// </summary>
    public static readonly Dictionary<string, Func<IReadOnlyList<ConsentState>, ConsentViewResult>> Answers = new();

    public static void Reset()
    {
        Shows.Clear();
        Answers.Clear();
    }

    /// <summary>
    /// Records the showing and computes the answer at once; only its delivery is delayed. The
    /// states are copied, so later changes to the caller's list do not alter the record.
    /// </summary>
    public static Task<ConsentViewResult> Show(string view, IReadOnlyList<ConsentState> states)
    {
        Shows.Add((view, states.ToArray()));
        var answer = Answers.TryGetValue(view, out var script)
            ? script(states)
            : new ConsentViewResult(states.Select(s => s with { ConsentStatus = ConsentStatus.Granted }).ToList());
        // Answer later, the way a screen does.
        return Task.Run(async () => { await Task.Delay(5); return answer; });
    }

    /// <summary>
    /// Helper for scripts: the same kinds in the same order, each with the given status.
    /// </summary>
    public static ConsentViewResult All(IReadOnlyList<ConsentState> states, ConsentStatus status) =>
        new(states.Select(s => s with { ConsentStatus = status }).ToList());
}

/// <summary>A view that reports its showings to <see cref="ViewScript"/> under its class name.</summary>
public abstract class ScriptedView(ConsentType supportedConsentTypes, bool supportsConsentManagement) : IConsentView
{
    public ConsentType SupportedConsentTypes => supportedConsentTypes;
    public bool SupportsConsentManagement => supportsConsentManagement;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates) => ViewScript.Show(GetType().Name, consentsStates);
}

/// <summary>
/// The only view here that supports management, so tests of the management screen must name this
/// one.
/// </summary>
public sealed class ViewA() : ScriptedView(ConsentType.All, true);

public sealed class ViewB() : ScriptedView(ConsentType.All, false);

public sealed class ViewC() : ScriptedView(ConsentType.All, false);

/// <summary>Supports only the privacy policy.</summary>
public sealed class NarrowView() : ScriptedView(ConsentType.PrivacyPolicy, false);

/// <summary>A store in memory that counts its saves.</summary>
public sealed class CountingStore : IConsentStatusData
{
    /// <summary>
    /// Seed it before the core starts to imitate answers from an earlier run.
    /// </summary>
    public static readonly Dictionary<ConsentType, ConsentStatus> Values = new();
    public static int Saves;

    public static void Reset()
    {
        Values.Clear();
        Saves = 0;
    }

    public Task WaitForInitialization() => Task.CompletedTask;
    /// <summary>
    /// A kind never stored reads as the enum's default, Unknown.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType) => Values.GetValueOrDefault(consentType);
    /// <summary>
    /// Does not touch Saves, so tests can tell a written value from a saved one.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) => Values[consentType] = consentStatus;
    public Task<bool> SaveConsentStatuses() { Saves++; return Task.FromResult(true); }
}
