using Veyra;

namespace Platform.Mediation;

/// <summary>
/// The presenter the mediation SDK shows its ads through: the headless answer policy unless a host installs
/// a window presenter. A run's reset puts the headless one back.
/// </summary>
public static class MediationAdPresenters
{
    private sealed class State : StaticState<State>
    {
        public volatile IMediationAdPresenter Presenter = new HeadlessAdPresenter();
    }

    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static IMediationAdPresenter Current
    {
        get => State.Current.Presenter;
        set => State.Current.Presenter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads a command-line answer: "watch", "close-early", "click" or "fail" (any letter case).</summary>
    public static bool TryParsePolicy(string? text, out MediationAnswerPolicy policy)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "watch": policy = MediationAnswerPolicy.WatchToEnd; return true;
            case "close-early": policy = MediationAnswerPolicy.CloseEarly; return true;
            case "click": policy = MediationAnswerPolicy.ClickThenClose; return true;
            case "fail": policy = MediationAnswerPolicy.FailToShow; return true;
            default: policy = default; return false;
        }
    }

    public static void Reset() => State.Reset();
}
