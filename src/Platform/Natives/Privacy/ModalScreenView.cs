using System.Numerics;
using System.Text;
using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// Draws a consent screen or the privacy pop-up as a modal screen over the game: a dimmed overlay
/// that catches the pointer, a panel with the laid-out texts, switches, links and the confirm
/// button. It follows the session (switch states, the confirm button enabled only when every
/// required entry is accepted) and lays itself out again when the window size changes.
/// </summary>
public sealed class ModalScreenView : Behaviour
{
    public const string ObjectName = "Privacy Modal Screen";
    public const int SortOrder = 30000;

    private static readonly Color Ink = new(0.13f, 0.14f, 0.17f);
    private static readonly Color HeadingInk = new(0.05f, 0.06f, 0.09f);
    private static readonly Color LinkInk = new(0.09f, 0.36f, 0.78f);
    private static readonly Color NoteInk = new(0.72f, 0.2f, 0.18f);
    private static readonly Color SwitchOn = new(0.16f, 0.62f, 0.34f);
    private static readonly Color SwitchOff = new(0.66f, 0.68f, 0.72f);
    private static readonly Color ConfirmColor = new(0.13f, 0.44f, 0.86f);
    private static readonly Color ConfirmDisabledColor = new(0.7f, 0.72f, 0.76f);

    private readonly Dictionary<int, (Image Track, UIRect Knob)> _switches = new();
    private Canvas? _canvas;
    private UIRect? _panel;
    private Button? _confirm;
    private SceneObject? _note;
    private (int W, int H) _builtFor;
    private IDisposable? _inputHold;

    public ConsentScreenSession? Session { get; private set; }

    public PrivacyPopupSession? Popup { get; private set; }

    /// <summary>The layout drawn now.</summary>
    public ModalLayout? Layout { get; private set; }

    public Canvas? Canvas => _canvas;

    /// <summary>The panel's rectangle (for finding controls on the screen).</summary>
    public UIRect? Panel => _panel;

    public Button? ConfirmButton => _confirm;

    public bool IsNoteVisible => _note is { ActiveSelf: true };

    internal static ModalScreenView ShowConsent(ConsentScreenSession session)
    {
        var view = Create();
        view.Session = session;
        session.Changed += view.Refresh;
        view.Build();
        return view;
    }

    internal static ModalScreenView ShowPopup(PrivacyPopupSession session)
    {
        var view = Create();
        view.Popup = session;
        session.Changed += view.Refresh;
        view.Build();
        return view;
    }

    /// <summary>Screen position (pixels, bottom-left origin) of the centre of a control of the layout.</summary>
    public Vector2 ScreenPointOf(ModalControl control)
    {
        var panel = _panel ?? throw new InvalidOperationException("The screen is not built.");
        var r = panel.ScreenRect;
        var scale = r.Width / panel.Size.X;
        return new Vector2(r.X + control.CenterX * scale, r.Y + r.Height - control.CenterY * scale);
    }

    public void Close()
    {
        if (Session is { } s) s.Changed -= Refresh;
        if (Popup is { } p) p.Changed -= Refresh;
        ReleaseInput();
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => ReleaseInput();

    private void ReleaseInput()
    {
        _inputHold?.Dispose();
        _inputHold = null;
    }

    protected override void Update()
    {
        if ((Screen.Width, Screen.Height) != _builtFor) Build();
        if (Popup is { IsCompleted: false } popup && (ModalInput.GetKeyDown(Key.Escape) || ModalInput.GetKeyDown(Key.Backspace))) popup.Cancel();
    }

    private static ModalScreenView Create()
    {
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(1280f, 720f), SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<ModalScreenView>();
        view._canvas = canvas;
        // The screen owns the pointer and the keys from now until it closes, paused game or not.
        view._inputHold = ModalInput.Hold();
        return view;
    }

    private void Build()
    {
        var canvas = _canvas!;
        _builtFor = (Screen.Width, Screen.Height);
        for (var i = canvas.Transform.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(canvas.Transform.GetChild(i).SceneObject);
        _switches.Clear();
        _confirm = null;
        _note = null;

        var overlay = UIFactory.CreateImage("Overlay", canvas.Transform, new Color(0f, 0f, 0f, 0.62f), new Vector2(0.5f), Vector2.Zero);
        overlay.Rect.StretchToParent();

        var size = canvas.Size;
        var width = MathF.Min(Popup is null ? 900f : 640f, size.X - 48f);
        var maxHeight = size.Y - 40f;
        var measure = TextMeasure.Current();
        var layout = Session is { } session
            ? session.Layout(width, maxHeight, measure, canvas.Scale)
            : Popup!.Layout(width, maxHeight, measure, canvas.Scale);
        Layout = layout;

        var panelImage = UIFactory.CreateImage("Panel", canvas.Transform, new Color(0.975f, 0.975f, 0.98f), new Vector2(0.5f), new Vector2(layout.Width, layout.Height));
        _panel = panelImage.Rect;
        var panel = panelImage.Transform;

        foreach (var control in layout.Controls) BuildControl(panel, control, canvas.Scale);
        foreach (var text in layout.Texts) BuildText(panel, text, measure, canvas.Scale, text.Role == ModalTextRole.ButtonLabel ? Color.White : InkOf(text.Role));
        if (layout.Note is { } note) _note = BuildText(panel, note, measure, canvas.Scale, NoteInk).SceneObject;
        Refresh();
    }

    private void BuildControl(Transform panel, ModalControl control, float pixelsPerUnit)
    {
        switch (control.Kind)
        {
            case ModalControlKind.Switch:
            {
                var track = Place(UIFactory.CreateImage("Switch " + control.Entry, panel, SwitchOff, Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                var button = track.SceneObject.AddComponent<Button>();
                button.TargetGraphic = track;
                var entry = control.Entry;
                button.OnClick.AddListener(() => Session?.Toggle(entry));
                var knobSize = control.Height - 6f * (control.Height / ModalLayoutBuilder.SwitchHeight);
                var knob = UIFactory.CreateImage("Knob", track.Transform, Color.White, new Vector2(0f, 0.5f), new Vector2(knobSize, knobSize));
                knob.RaycastTarget = false;
                _switches[entry] = (track, knob.Rect);
                break;
            }
            case ModalControlKind.Link:
            {
                // Nearly clear, but still a pointer target.
                var hit = Place(UIFactory.CreateImage("Link " + control.Entry + "." + control.Link, panel, new Color(1f, 1f, 1f, 0.01f), Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                var button = hit.SceneObject.AddComponent<Button>();
                button.TargetGraphic = hit;
                var (entry, link) = (control.Entry, control.Link);
                if (Session is { } session) button.OnClick.AddListener(() => session.OpenLink(entry, link));
                else if (Popup is { } popup) button.OnClick.AddListener(() => { if (link == 0) popup.OpenTerms(); else popup.OpenPrivacyPolicy(); });
                var line = UIFactory.CreateImage("Underline", hit.Transform, LinkInk, new Vector2(0f, 0f), new Vector2(control.Width, MathF.Max(1f, 1.5f / pixelsPerUnit)), new Vector2(0f, 3f));
                line.RaycastTarget = false;
                break;
            }
            case ModalControlKind.Confirm:
            {
                var image = Place(UIFactory.CreateImage("Confirm", panel, ConfirmColor, Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                var button = image.SceneObject.AddComponent<Button>();
                button.TargetGraphic = image;
                // Refresh greys the image itself, so the tint must not darken it further.
                button.DisabledColor = Color.White;
                button.OnClick.AddListener(() =>
                {
                    if (Session is { } session) session.Confirm();
                    else Popup?.Accept();
                });
                _confirm = button;
                break;
            }
        }
    }

    private static T Place<T>(T graphic, ModalControl control) where T : Graphic
    {
        var rect = graphic.Rect;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(control.Width, control.Height);
        rect.AnchoredPosition = new Vector2(control.X, -control.Y);
        return graphic;
    }

    private static Text BuildText(Transform panel, ModalText piece, TextMeasure.Measure measure, float pixelsPerUnit, Color color)
    {
        var value = ForBuiltinFont(piece.Text);
        var size = new Vector2(MathF.Max(4f, measure(value, piece.Size * pixelsPerUnit) / pixelsPerUnit + 4f), piece.Size * 1.3f);
        var text = UIFactory.CreateText("Text", panel, value, piece.Size, color, new Vector2(0f, 1f), size, new Vector2(piece.X, -piece.Y), TextAnchor.UpperLeft);
        if (piece.Bold)
        {
            // The built-in font has no bold face: a second copy a pixel to the right thickens the strokes.
            var offset = MathF.Max(0.5f, 1f / pixelsPerUnit);
            UIFactory.CreateText("Bold", panel, value, piece.Size, color, new Vector2(0f, 1f), size, new Vector2(piece.X + offset, -piece.Y), TextAnchor.UpperLeft);
        }
        return text;
    }

    private static Color InkOf(ModalTextRole role) => role switch
    {
        ModalTextRole.Heading => HeadingInk,
        ModalTextRole.Link => LinkInk,
        ModalTextRole.Note => NoteInk,
        _ => Ink,
    };

    private void Refresh()
    {
        if (IsDestroyed) return;
        if (Session is { } session)
        {
            foreach (var (entry, (track, knob)) in _switches)
            {
                var on = session.Entries[entry].Granted;
                track.Color = on ? SwitchOn : SwitchOff;
                var inset = (track.Rect.Size.Y - knob.Size.Y) / 2f;
                knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(on ? 1f : 0f, 0.5f);
                knob.AnchoredPosition = new Vector2(on ? -inset : inset, 0f);
            }
            if (_confirm is { } confirm)
            {
                confirm.Interactable = session.CanConfirm;
                if (confirm.TargetGraphic is { } image) image.Color = session.CanConfirm ? ConfirmColor : ConfirmDisabledColor;
            }
            _note?.SetActive(!session.CanConfirm);
        }
        else if (Popup is { } popup)
        {
            _note?.SetActive(popup.IsCancelMessageShown);
        }
    }

    // Typographic marks the built-in font lacks, in their plain forms.
    internal static string ForBuiltinFont(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '\u2018' or '\u2019' or '\u201A' or '\u2032' => "'",
                '\u201C' or '\u201D' or '\u201E' or '\u2033' => "\"",
                '\u2013' or '\u2014' or '\u2212' => "-",
                '\u2026' => "...",
                '\u2022' => "-",
                '\u00A0' => " ",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
