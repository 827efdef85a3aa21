using Platform.Android;
using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// One display of the consent screen: the request, the user's current choices and the answer.
/// Switches change through <see cref="Toggle"/>; <see cref="Confirm"/> sends the answer only when
/// every required entry is accepted, <see cref="Submit"/> sends it as it stands.
/// </summary>
public sealed class ConsentScreenSession
{
    public const string DisabledConfirmNote = "Please accept the required terms to continue.";

    private readonly Action<ConsentScreenSession, string> _complete;
    private int _completed;

    internal ConsentScreenSession(ConsentScreenRequest request, Action<ConsentScreenSession, string> complete)
    {
        Request = request;
        Body = HtmlRichText.Parse(request.Body);
        _complete = complete;
    }

    public ConsentScreenRequest Request { get; }

    public IReadOnlyList<ConsentScreenEntry> Entries => Request.Entries;

    public IReadOnlyList<RichTextBlock> Body { get; }

    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    /// <summary>The response sent, once completed.</summary>
    public string? ResponseJson { get; private set; }

    public bool CanConfirm => Request.CanConfirm;

    /// <summary>A switch changed.</summary>
    [CallbackThread(CallbackThread.Any)]
    public event Action? Changed;

    /// <summary>Flips a visible switch; false for hidden entries, link entries and after completion.</summary>
    public bool Toggle(int entry)
    {
        if (IsCompleted || entry < 0 || entry >= Entries.Count || !Entries[entry].IsSwitch) return false;
        Entries[entry].Granted = !Entries[entry].Granted;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Sets every visible switch whose type is exactly <paramref name="type"/>; the count set.</summary>
    public int SetGranted(int type, bool granted)
    {
        if (IsCompleted) return 0;
        var count = 0;
        foreach (var e in Entries)
            if (e.IsSwitch && e.Type == type) { e.Granted = granted; count++; }
        if (count > 0) Changed?.Invoke();
        return count;
    }

    /// <summary>Sets every visible switch.</summary>
    public void SetAll(bool granted)
    {
        if (IsCompleted) return;
        foreach (var e in Entries) if (e.IsSwitch) e.Granted = granted;
        Changed?.Invoke();
    }

    /// <summary>The confirm button: sends the answer when every required entry is accepted.</summary>
    public bool Confirm()
    {
        if (!CanConfirm) return false;
        return Submit();
    }

    /// <summary>Sends the answer as it stands (policies and scripts; the window only confirms).</summary>
    public bool Submit()
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0) return false;
        ResponseJson = Request.ToResponseJson();
        _complete(this, ResponseJson);
        return true;
    }

    /// <summary>Opens a link of an entry in the user's browser; false when the address is not a web address.</summary>
    public bool OpenLink(int entry, int link)
    {
        if (entry < 0 || entry >= Entries.Count || link < 0 || link >= Entries[entry].Links.Count) return false;
        return OpenAddress(Entries[entry].Links[link].Url);
    }

    /// <summary>The screen laid out for a panel; see <see cref="ModalLayoutBuilder"/>.</summary>
    public ModalLayout Layout(float width, float maxHeight, TextMeasure.Measure measure, float pixelsPerUnit = 1f) =>
        ModalLayoutBuilder.Fit(width, maxHeight, measure, pixelsPerUnit, b =>
        {
            b.AddBlocks(Body);
            b.Space(6f);
            for (var i = 0; i < Entries.Count; i++)
            {
                var e = Entries[i];
                if (e.IsSwitch) b.AddSwitch(i, e.Prompt, e.Links);
                else if (e.IsLinkEntry) b.AddLinkEntry(i, e.Prompt, e.Links);
            }
            if (Entries.Any(e => e.Required)) b.AddNote(DisabledConfirmNote);
            else b.Space(8f);
            b.AddConfirm(Request.ConfirmButtonTitle);
        });

    internal static bool OpenAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("[privacy] not a web address, not opened: " + url);
            return false;
        }
        try
        {
            AndroidSystem.UrlLauncher.Open(address);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[privacy] the browser could not open " + url + ": " + e.Message);
            return false;
        }
    }
}
