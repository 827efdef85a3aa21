/*
 * Holds the texts and links of one privacy pop-up and tracks how the player answers it. Layout
 * turns them into positioned pieces for a given width and height, Cancel marks the cancel message
 * as shown and raises Changed, and Accept completes the session through the callback given at
 * construction. Completion is final, and after it Cancel does nothing.
 */
namespace Platform.Natives.Privacy;

/// <summary>One display of the privacy pop-up: texts, the two documents and the accept button.</summary>
public sealed class PrivacyPopupSession
{
    private readonly Action<PrivacyPopupSession> _accepted;
    /// <summary>
    /// 0 while open, 1 once accepted; an int because Accept swaps it atomically.
    /// </summary>
    private int _completed;

    internal PrivacyPopupSession(string? title, string? description, string? tosButton, string? ppButton, string? acknowledgeButton,
        string? tosUrl, string? ppUrl, string? cancelMessage, bool pauseVeyra, Action<PrivacyPopupSession> accepted)
    {
        Title = title;
        Description = description;
        TermsButtonLabel = tosButton;
        PrivacyButtonLabel = ppButton;
        AcknowledgeButtonLabel = acknowledgeButton;
        TermsUrl = tosUrl;
        PrivacyUrl = ppUrl;
        CancelMessage = cancelMessage;
        PauseVeyra = pauseVeyra;
        _accepted = accepted;
    }

    public string? Title { get; }
    public string? Description { get; }
    public string? TermsButtonLabel { get; }
    public string? PrivacyButtonLabel { get; }
    public string? AcknowledgeButtonLabel { get; }
    public string? TermsUrl { get; }
    public string? PrivacyUrl { get; }
    public string? CancelMessage { get; }
    public bool PauseVeyra { get; }

    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    /// <summary>The player tried to leave without accepting: the cancel message is up.</summary>
    public bool IsCancelMessageShown { get; private set; }
/// <summary>
/// Raised by Cancel on its caller's thread; Accept reports through the callback instead.
/// </summary>
[CallbackThread(CallbackThread.Any)]

    public event Action? Changed;

    public bool Accept()
    {
        // Exchange returns the old value, so of two racing calls one gets 0 and runs the callback,
        // the other gets 1 and returns false. The flag is set first, so IsCompleted is already
        // true inside the callback.
        if (Interlocked.Exchange(ref _completed, 1) != 0) return false;
        _accepted(this);
        return true;
    }

    /// <summary>Back or Escape: the pop-up stays and shows its cancel message.</summary>
    public void Cancel()
    {
        if (IsCompleted || IsCancelMessageShown) return;
        IsCancelMessageShown = true;
        Changed?.Invoke();
    }

    public bool OpenTerms() => ConsentScreenSession.OpenAddress(TermsUrl);

    public bool OpenPrivacyPolicy() => ConsentScreenSession.OpenAddress(PrivacyUrl);

    public ModalLayout Layout(float width, float maxHeight, TextMeasure.Measure measure, float pixelsPerUnit = 1f) =>
        ModalLayoutBuilder.Fit(width, maxHeight, measure, pixelsPerUnit, b =>
        {
            b.AddParagraph(Title, 26f, ModalTextRole.Heading, bold: true);
            b.AddParagraph(Description, ModalLayoutBuilder.BodySize, ModalTextRole.Body);
            // Only a null label gets the English fallback; an empty one is kept.
            b.AddLinkRow(-1, [new ConsentScreenLink(TermsButtonLabel ?? "Terms of Service", TermsUrl), new ConsentScreenLink(PrivacyButtonLabel ?? "Privacy Policy", PrivacyUrl)],
                ModalLayoutBuilder.BodySize * b.Scale, b.ContentWidth);
            b.Space(12f);
            b.AddNote(CancelMessage);
            b.AddConfirm(AcknowledgeButtonLabel);
        });
}
