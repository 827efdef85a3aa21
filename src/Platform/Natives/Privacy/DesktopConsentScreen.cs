using Platform.Java;
using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// The consent screen ("com.lumora.privacy.ConsentScreen"): class-wide <c>getInstance()</c> gives the
/// screen, whose <c>requestDisplay(requestJson, listener)</c> shows the request as a modal screen in
/// the game window (or answers it by <see cref="PrivacyScreens.EffectivePolicy"/>) and calls the
/// listener's <c>ConsentUpdated(responseJson)</c> on the platform callback thread when confirmed.
/// Requests made while one is displayed wait for it; the game's time stands still while a request
/// with "pauseVeyra" is displayed.
/// </summary>
[JavaClassName(JavaClassName)]
public sealed class DesktopConsentScreen
{
    public const string JavaClassName = "com.lumora.privacy.ConsentScreen";
    public const string ListenerMethod = "ConsentUpdated";

    private readonly object _gate = new();
    private readonly Queue<ConsentScreenSession> _waiting = new();
    private readonly List<string> _requests = new();
    private ConsentScreenSession? _current;
    private ModalScreenView? _view;

    /// <summary>The request texts received, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_gate) return _requests.ToArray(); } }

    /// <summary>The session on the screen, or null.</summary>
    public ConsentScreenSession? Current { get { lock (_gate) return _current; } }

    /// <summary>The drawn screen of <see cref="Current"/>, or null.</summary>
    public ModalScreenView? View => _view;

    /// <summary>Raised on the main thread when a session comes on the screen.</summary>
    [CallbackThread(CallbackThread.Main)]
    public event Action<ConsentScreenSession>? Shown;

    public void requestDisplay(string requestJson, JavaProxy listener)
    {
        if (requestJson is null) throw new JavaException("java.lang.NullPointerException", "request");
        if (listener is null) throw new JavaException("java.lang.NullPointerException", "listener");
        ConsentScreenRequest request;
        try
        {
            request = ConsentScreenRequest.Parse(requestJson);
        }
        catch (FormatException e)
        {
            throw new JavaException("org.json.JSONException", e.Message, e);
        }
        lock (_gate) _requests.Add(requestJson);

        var session = new ConsentScreenSession(request, (s, response) => OnCompleted(s, listener, response));
        switch (PrivacyScreens.EffectivePolicy)
        {
            case ConsentAnswerPolicy.GrantAll:
                session.SetAll(true);
                session.Submit();
                return;
            case ConsentAnswerPolicy.DenyAll:
                session.SetAll(false);
                session.Submit();
                return;
            case ConsentAnswerPolicy.Scripted:
                PrivacyScreens.ScriptedConsentAnswer?.Invoke(session);
                session.Submit();
                return;
        }

        bool showNow;
        lock (_gate)
        {
            showNow = _current is null;
            if (showNow) _current = session;
            else _waiting.Enqueue(session);
        }
        if (showNow) MainThread.RunOrPost(() => Present(session));
    }

    private void Present(ConsentScreenSession session)
    {
        if (session.IsCompleted) return;
        if (session.Request.PauseVeyra) GamePause.Hold();
        _view = ModalScreenView.ShowConsent(session);
        Shown?.Invoke(session);
    }

    private void OnCompleted(ConsentScreenSession session, JavaProxy listener, string response)
    {
        ConsentScreenSession? next = null;
        var wasCurrent = false;
        lock (_gate)
        {
            if (ReferenceEquals(_current, session))
            {
                wasCurrent = true;
                _current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
                next = _current;
            }
        }
        if (wasCurrent)
        {
            MainThread.RunOrPost(() =>
            {
                if (_view is { } view && ReferenceEquals(view.Session, session))
                {
                    view.Close();
                    _view = null;
                }
                if (session.Request.PauseVeyra) GamePause.Release();
                if (next is not null) Present(next);
            });
        }
        PlatformCallbackThread.Invoke(listener, ListenerMethod, response);
    }

    /// <summary>Class-wide members of the Java class.</summary>
    public sealed class Statics(DesktopConsentScreen instance)
    {
        public DesktopConsentScreen getInstance() => instance;
    }
}
