using System.Numerics;
using System.Text;
using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>
/// Draws a consent screen or the privacy pop-up as a modal screen over the game: a dimmed overlay
/// that catches the pointer, a panel with the laid-out texts, switches, links and the confirm
/// button. It follows the session (switch states, the confirm button enabled only when every
/// required entry is accepted) and lays itself out again when the window size changes. It holds the
/// game's input while it is up (<see cref="ModalInput"/>). Content that does not fit scrolls with the
/// mouse wheel, a drag or the arrow keys, above the note and the confirm button. Tab and Shift+Tab move
/// the focus between the controls, Enter or Space presses the focused one; Escape accepts nothing
/// (on the pop-up it shows the cancel message).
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
    private static readonly Color FocusColor = new(0.09f, 0.36f, 0.78f, 0.9f);
    private static readonly Color ScrollTrackColor = new(0f, 0f, 0f, 0.08f);
    private static readonly Color ScrollThumbColor = new(0f, 0f, 0f, 0.35f);

    // A press that moves further than this (screen pixels) scrolls instead of clicking.
    private const float DragThreshold = 8f;

    private readonly Dictionary<int, (Image Track, UIRect Knob)> _switches = new();
    private Canvas? _canvas;
    private UIRect? _panel;
    private Button? _confirm;
    private SceneObject? _note;
    private (int W, int H) _builtFor;
    private IDisposable? _inputHold;
    private readonly List<Placed> _placed = new();
    private readonly List<(ModalControl Control, Button Button)> _focusable = new();
    private int _focus = -1;
    private Image[]? _focusRing;
    private Image? _scrollThumb;
    private float _scroll;
    private bool _pointerOnContent;
    private bool _dragging;
    private float _dragStartY;
    private float _dragStartScroll;

    // A piece of the panel at its layout position (top, height); pinned pieces do not scroll.
    private readonly record struct Placed(UIRect Rect, float X, float Y, float Height, bool Pinned);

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

    /// <summary>How far the content is scrolled (canvas units, 0 to the layout's <see cref="ModalLayout.MaxScroll"/>).</summary>
    public float Scroll => _scroll;

    /// <summary>The control that Enter and Space press, or null before the first Tab.</summary>
    public ModalControl? FocusedControl => _focus >= 0 && _focus < _focusable.Count ? _focusable[_focus].Control : null;

    /// <summary>Screen position (pixels, bottom-left origin) of the centre of a control of the layout, where it is drawn now.</summary>
    public Vector2 ScreenPointOf(ModalControl control)
    {
        var panel = _panel ?? throw new InvalidOperationException("The screen is not built.");
        var r = panel.ScreenRect;
        var scale = r.Width / panel.Size.X;
        var y = control.CenterY - (control.Pinned ? 0f : _scroll);
        return new Vector2(r.X + control.CenterX * scale, r.Y + r.Height - y * scale);
    }

    /// <summary>True when the whole control is inside the visible band (pinned controls always are).</summary>
    public bool IsShown(ModalControl control) =>
        control.Pinned || Layout is not { } l || (control.Y - _scroll >= l.ViewportTop - 0.01f && control.Y + control.Height - _scroll <= l.ViewportBottom + 0.01f);

    /// <summary>Scrolls to <paramref name="offset"/> (clamped to the layout's range).</summary>
    public void ScrollTo(float offset)
    {
        var max = Layout?.MaxScroll ?? 0f;
        var next = Math.Clamp(offset, 0f, max);
        if (next == _scroll) return;
        _scroll = next;
        ApplyScroll();
    }

    /// <summary>Scrolls just enough for the whole control to be shown.</summary>
    public void ScrollIntoView(ModalControl control)
    {
        if (control.Pinned || Layout is not { } l) return;
        if (control.Y - _scroll < l.ViewportTop) ScrollTo(control.Y - l.ViewportTop);
        else if (control.Y + control.Height - _scroll > l.ViewportBottom) ScrollTo(control.Y + control.Height - l.ViewportBottom);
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
        HandleKeys();
        HandleScrolling();
    }

    private float LineStep => ModalLayoutBuilder.BodySize * 1.3f * (Layout?.Scale ?? 1f);

    private void HandleKeys()
    {
        if (ModalInput.GetKeyDown(Key.Tab) && _focusable.Count > 0)
        {
            var back = ModalInput.GetKey(Key.LeftShift) || ModalInput.GetKey(Key.RightShift);
            var count = _focusable.Count;
            _focus = _focus < 0 ? (back ? count - 1 : 0) : (_focus + (back ? count - 1 : 1)) % count;
            ScrollIntoView(_focusable[_focus].Control);
            PlaceFocusRing();
        }
        if ((ModalInput.GetKeyDown(Key.Enter) || ModalInput.GetKeyDown(Key.Space)) && FocusedControl is not null)
            _focusable[_focus].Button.Press();
        if (ModalInput.GetKeyDown(Key.Down)) ScrollTo(_scroll + LineStep);
        if (ModalInput.GetKeyDown(Key.Up)) ScrollTo(_scroll - LineStep);
    }

    private void HandleScrolling()
    {
        if (Layout is not { MaxScroll: > 0f } layout || _panel is null) return;
        var wheel = ModalInput.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f) ScrollTo(_scroll - wheel * 3f * LineStep);

        var touches = ModalInput.Touches;
        var pointer = touches.Count > 0 ? touches[0].Position : ModalInput.MousePosition;
        var pressed = touches.Count > 0 ? touches[0].Phase == TouchState.Began : ModalInput.GetMouseButtonDown(0);
        var held = touches.Count > 0 ? touches[0].Phase is not (TouchState.Ended or TouchState.Canceled) : ModalInput.GetMouseButton(0);
        if (pressed)
        {
            _pointerOnContent = IsOverContent(pointer, layout);
            _dragging = false;
            _dragStartY = pointer.Y;
            _dragStartScroll = _scroll;
        }
        else if (held && _pointerOnContent)
        {
            var moved = pointer.Y - _dragStartY;
            if (!_dragging && MathF.Abs(moved) > DragThreshold) _dragging = true;
            // Screen y grows upward: pulling the content up shows what lies below.
            if (_dragging) ScrollTo(_dragStartScroll + moved / PixelsPerUnit);
        }
        else if (!held)
        {
            // The release was handed to the controls before this update: a drag's end has clicked nothing.
            _pointerOnContent = false;
            _dragging = false;
        }
    }

    private float PixelsPerUnit => _panel is { } p && p.Size.X > 0 ? p.ScreenRect.Width / p.Size.X : 1f;

    private bool IsOverContent(Vector2 screen, ModalLayout layout)
    {
        var r = _panel!.ScreenRect;
        var y = (r.Y + r.Height - screen.Y) / PixelsPerUnit;
        return screen.X >= r.X && screen.X <= r.X + r.Width && y >= layout.ViewportTop && y <= layout.ViewportBottom;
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
        _placed.Clear();
        _focusable.Clear();
        _focusRing = null;
        _scrollThumb = null;
        var focused = FocusedControl;

        var overlay = UIFactory.CreateImage("Overlay", canvas.Transform, new Color(0f, 0f, 0f, 0.62f), new Vector2(0.5f), Vector2.Zero);
        overlay.Rect.StretchToParent();

        var size = canvas.Size;
        // On a small window the texts grow to stay legible, and the panel grows with them up to the window's edges.
        var grow = MathF.Max(1f, ModalLayoutBuilder.MinimumScale(canvas.Scale));
        var margin = MathF.Max(12f, 12f / canvas.Scale);
        var width = MathF.Min((Popup is null ? 900f : 640f) * grow, size.X - 2f * margin);
        var maxHeight = size.Y - MathF.Max(20f, 40f / canvas.Scale);
        var measure = TextMeasure.Current();
        var layout = Session is { } session
            ? session.Layout(width, maxHeight, measure, canvas.Scale)
            : Popup!.Layout(width, maxHeight, measure, canvas.Scale);
        Layout = layout;

        var panelImage = UIFactory.CreateImage("Panel", canvas.Transform, new Color(0.975f, 0.975f, 0.98f), new Vector2(0.5f), new Vector2(layout.Width, layout.Height));
        // Rounded corners, drawn at the panel's size on the screen so the edge stays crisp.
        panelImage.Texture = Rounded(layout.Width, layout.Height, 14f * layout.Scale, canvas.Scale);
        _panel = panelImage.Rect;
        var panel = panelImage.Transform;

        _focusRing = BuildFocusFrame(panel);
        foreach (var control in layout.Controls) BuildControl(panel, control, canvas.Scale);
        foreach (var text in layout.Texts) BuildText(panel, text, measure, canvas.Scale, text.Role == ModalTextRole.ButtonLabel ? Color.White : InkOf(text.Role));
        if (layout.Note is { } note) _note = BuildText(panel, note, measure, canvas.Scale, NoteInk).SceneObject;
        if (layout.MaxScroll > 0f) BuildScrollBar(panel, layout);

        // A new layout keeps the focus on the same control and the scroll where it can.
        _focus = focused is null ? -1 : _focusable.FindIndex(f => f.Control.Kind == focused.Kind && f.Control.Entry == focused.Entry && f.Control.Link == focused.Link);
        _scroll = Math.Clamp(_scroll, 0f, layout.MaxScroll);
        ApplyScroll();
        Refresh();
    }

    // A frame around the focused control: four thin edges, so the control itself stays readable.
    private static Image[] BuildFocusFrame(Transform panel)
    {
        var edges = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            edges[i] = UIFactory.CreateImage("Focus", panel, FocusColor, Vector2.Zero, Vector2.One);
            edges[i].RaycastTarget = false;
            edges[i].SceneObject.SetActive(false);
        }
        return edges;
    }

    private void BuildScrollBar(Transform panel, ModalLayout layout)
    {
        var height = layout.ViewportBottom - layout.ViewportTop;
        var width = 6f * layout.Scale;
        var x = layout.Width - width - 6f * layout.Scale;
        var track = UIFactory.CreateImage("Scroll Track", panel, ScrollTrackColor, Vector2.Zero, new Vector2(width, height));
        track.RaycastTarget = false;
        PlaceAt(track.Rect, x, layout.ViewportTop, width, height);
        var thumbHeight = MathF.Max(24f * layout.Scale, height * height / (height + layout.MaxScroll));
        _scrollThumb = UIFactory.CreateImage("Scroll Thumb", panel, ScrollThumbColor, Vector2.Zero, new Vector2(width, thumbHeight));
        _scrollThumb.RaycastTarget = false;
        PlaceAt(_scrollThumb.Rect, x, layout.ViewportTop, width, thumbHeight);
    }

    // Puts every scrolling piece at its place for the current offset; a piece that would stick out of the visible band is hidden.
    private void ApplyScroll()
    {
        if (Layout is not { MaxScroll: > 0f } layout)
        {
            PlaceFocusRing();
            return;
        }
        foreach (var p in _placed)
        {
            if (p.Pinned) continue;
            var y = p.Y - _scroll;
            p.Rect.AnchoredPosition = new Vector2(p.X, -y);
            p.Rect.SceneObject.SetActive(y >= layout.ViewportTop - 0.01f && y + p.Height <= layout.ViewportBottom + 0.01f);
        }
        if (_scrollThumb is { } thumb)
        {
            var band = layout.ViewportBottom - layout.ViewportTop - thumb.Rect.Size.Y;
            thumb.Rect.AnchoredPosition = new Vector2(thumb.Rect.AnchoredPosition.X, -(layout.ViewportTop + band * _scroll / layout.MaxScroll));
        }
        PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        if (_focusRing is not { } edges) return;
        var c = FocusedControl;
        var shown = c is not null && IsShown(c);
        foreach (var edge in edges) edge.SceneObject.SetActive(shown);
        if (!shown) return;
        var scale = Layout?.Scale ?? 1f;
        var (pad, t) = (4f * scale, 2.5f * scale);
        var (x, y) = (c!.X - pad, c.Y - pad - (c.Pinned ? 0f : _scroll));
        var (w, h) = (c.Width + 2 * pad, c.Height + 2 * pad);
        PlaceAt(edges[0].Rect, x, y, w, t);
        PlaceAt(edges[1].Rect, x, y + h - t, w, t);
        PlaceAt(edges[2].Rect, x, y, t, h);
        PlaceAt(edges[3].Rect, x + w - t, y, t, h);
    }

    private static void PlaceAt(UIRect rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
    }

    private void BuildControl(Transform panel, ModalControl control, float pixelsPerUnit)
    {
        Image image;
        switch (control.Kind)
        {
            case ModalControlKind.Switch:
            {
                image = Place(UIFactory.CreateImage("Switch " + control.Entry, panel, SwitchOff, Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                image.Texture = Rounded(control.Width, control.Height, control.Height / 2f, pixelsPerUnit);
                var entry = control.Entry;
                var knobSize = control.Height - 6f * (control.Height / ModalLayoutBuilder.SwitchHeight);
                var knob = UIFactory.CreateImage("Knob", image.Transform, Color.White, new Vector2(0f, 0.5f), new Vector2(knobSize, knobSize));
                knob.Texture = Rounded(knobSize, knobSize, knobSize / 2f, pixelsPerUnit);
                knob.RaycastTarget = false;
                _switches[entry] = (image, knob.Rect);
                break;
            }
            case ModalControlKind.Link:
            {
                // Nearly clear, but still a pointer target.
                image = Place(UIFactory.CreateImage("Link " + control.Entry + "." + control.Link, panel, new Color(1f, 1f, 1f, 0.01f), Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                var line = UIFactory.CreateImage("Underline", image.Transform, LinkInk, new Vector2(0f, 0f), new Vector2(control.Width, MathF.Max(1f, 1.5f / pixelsPerUnit)), new Vector2(0f, 3f));
                line.RaycastTarget = false;
                break;
            }
            default:
                image = Place(UIFactory.CreateImage("Confirm", panel, ConfirmColor, Vector2.Zero, new Vector2(control.Width, control.Height)), control);
                image.Texture = Rounded(control.Width, control.Height, 10f * (control.Height / 52f), pixelsPerUnit);
                break;
        }
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var action = ActionOf(control);
        // The end of a drag that scrolled the content is no click.
        button.OnClick.AddListener(() => { if (!_dragging) action(); });
        if (control.Kind == ModalControlKind.Confirm)
        {
            // Refresh greys the image itself, so the tint must not darken it further.
            button.DisabledColor = Color.White;
            _confirm = button;
        }
        _focusable.Add((control, button));
    }

    /// <summary>A white rounded rectangle of a size in canvas units, made at its size in screen pixels (the image tints it).</summary>
    private static Texture Rounded(float width, float height, float radius, float pixelsPerUnit)
    {
        var k = MathF.Max(0.25f, pixelsPerUnit);
        return Mediation.AdArt.RoundedRect((int)MathF.Ceiling(width * k), (int)MathF.Ceiling(height * k), radius * k);
    }

    private Action ActionOf(ModalControl control)
    {
        var (entry, link) = (control.Entry, control.Link);
        return control.Kind switch
        {
            ModalControlKind.Switch => () => Session?.Toggle(entry),
            ModalControlKind.Link when Session is { } session => () => session.OpenLink(entry, link),
            ModalControlKind.Link when Popup is { } popup => () => { if (link == 0) popup.OpenTerms(); else popup.OpenPrivacyPolicy(); },
            ModalControlKind.Confirm => () =>
            {
                if (Session is { } s) s.Confirm();
                else Popup?.Accept();
            },
            _ => () => { },
        };
    }

    // Placed before any child is added: children keep their place inside it.
    private Image Place(Image image, ModalControl control)
    {
        PlaceAt(image.Rect, control.X, control.Y, control.Width, control.Height);
        _placed.Add(new Placed(image.Rect, control.X, control.Y, control.Height, control.Pinned));
        return image;
    }

    private Text BuildText(Transform panel, ModalText piece, TextMeasure.Measure measure, float pixelsPerUnit, Color color)
    {
        var value = ForBuiltinFont(piece.Text);
        var size = new Vector2(MathF.Max(4f, measure(value, piece.Size * pixelsPerUnit, piece.Bold) / pixelsPerUnit + 4f), piece.Size * 1.3f);
        var text = UIFactory.CreateText("Text", panel, value, piece.Size, color, new Vector2(0f, 1f), size, new Vector2(piece.X, -piece.Y), TextAnchor.UpperLeft);
        _placed.Add(new Placed(text.Rect, piece.X, piece.Y, size.Y, piece.Pinned));
        if (piece.Bold && UIFonts.HasBoldFace) text.Font = UIFonts.Bold;
        else if (piece.Bold)
        {
            // The built-in font has no bold face: a second copy a pixel to the right thickens the strokes.
            var offset = MathF.Max(0.5f, 1f / pixelsPerUnit);
            var bold = UIFactory.CreateText("Bold", panel, value, piece.Size, color, new Vector2(0f, 1f), size, new Vector2(piece.X + offset, -piece.Y), TextAnchor.UpperLeft);
            _placed.Add(new Placed(bold.Rect, piece.X + offset, piece.Y, size.Y, piece.Pinned));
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

    // Typographic marks the UI's font lacks (the built-in font has none of them), in their plain forms.
    internal static string ForBuiltinFont(string text)
    {
        var font = UIFonts.Regular;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c != '\u00A0' && font.HasCharacter(c))
            {
                sb.Append(c);
                continue;
            }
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
