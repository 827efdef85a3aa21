namespace Platform.Natives.Privacy;

/// <summary>How the desktop privacy screens are answered.</summary>
public enum ConsentAnswerPolicy
{
    /// <summary>Shown in the game window; the player answers.</summary>
    Ask,
    /// <summary>Answered at once: every switch on, the pop-up accepted.</summary>
    GrantAll,
    /// <summary>Answered at once: every switch off, required ones included (a player who accepts nothing); the pop-up, which has no refusal, is accepted.</summary>
    DenyAll,
    /// <summary>Answered by <see cref="PrivacyScreens.ScriptedConsentAnswer"/>.</summary>
    Scripted,
}
