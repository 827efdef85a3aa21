using System.Numerics;
using Lumora;
using Lumora.Firebase;
using Platform.Mediation;
using Platform.Natives.Privacy;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The SDK's tester panel: hidden until opened by pressing the screen's corners in <see cref="Corners"/>'s order
/// (or F1 on the desktop); F1, Escape or its close button closes it. While open it holds the game's input and
/// shows, refreshed a few times a second, the consent statuses, the framework services in start order, the
/// remote parameters in force with their source, the mechanisms' pacing and next decision, readiness per
/// source, the banner's state, revenue and the impression queue, and the last SDK events. Its buttons go
/// through the facade's public calls. A full-screen ad closes it, so the ad is seen; it draws below those ads.
/// </summary>
public sealed class TesterGUI : Behaviour
{
    public const string ObjectName = "TesterGUI";
    public const string CanvasName = "TesterGUI Canvas";

    /// <summary>Above the banner, below full-screen ads and privacy screens.</summary>
    public const int SortOrder = (BannerAdView.SortOrder + FullScreenAdView.SortOrder) / 2;

    public const Key ToggleKey = Key.F1;

    /// <summary>Seconds between two refreshes of the shown values.</summary>
    public const float RefreshPeriod = 0.25f;

    public static readonly IReadOnlyList<string> TabNames = ["Status", "Pacing", "Params", "Events"];

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f);
    private static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    private static readonly Color LabelInk = new(0.66f, 0.7f, 0.78f);
    private static readonly Color HeadingInk = new(1f, 0.8f, 0.3f);
    private static readonly Color ButtonColor = new(0.16f, 0.42f, 0.85f);
    private static readonly Color TabColor = new(0.2f, 0.23f, 0.3f);
    private static readonly Color TabOnColor = new(0.3f, 0.36f, 0.48f);
    private static readonly Color CloseColor = new(0.75f, 0.22f, 0.2f);

    private readonly SdkEventTimeline _timeline = new();
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<(Text Label, Text Value)> _rows = new();
    private readonly List<Image> _tabImages = new();
    private Canvas? _canvas;
    private IDisposable? _hold;
    private (int W, int H) _builtFor;
    private float _fontSize;
    private float _labelWidth;
    private float _valueWidth;
    private float _footerWidth;
    private float _nextRefresh;
    private int _scroll;
    private Text? _footer;

    /// <summary>The corner presses that open the panel.</summary>
    public CornerSequence Corners { get; } = new();

    public bool IsOpen => _canvas is not null;

    /// <summary>The shown tab (an index of <see cref="TabNames"/>).</summary>
    public int Tab { get; private set; }

    public SdkEventTimeline Timeline => _timeline;

    public Canvas? Canvas => _canvas;

    /// <summary>The lines of the shown tab, as last refreshed.</summary>
    public IReadOnlyList<TesterLine> Lines { get; private set; } = [];

    // The lines as they are placed: a section that would break at the foot of a column starts the next one.
    private List<TesterLine?> _placed = new();
    private int _perColumn = 1;

    /// <summary>A button of the open panel by its label ("Interstitial", "Rewarded", "Show banner", "Hide banner", "Fetch config", "Close", a tab's name), or none.</summary>
    public Button? ButtonOf(string label) => _buttons.TryGetValue(label, out var b) && EngineObject.IsAlive(b) ? b : null;

    protected override void Awake()
    {
        _timeline.Attach();
        // An own full-screen ad is not the mediation SDK's: its display event closes the panel too.
        Mivra.InterstitialDisplayEvent += Close;
        Mivra.VideoDisplayEvent += Close;
    }

    protected override void OnDestroy()
    {
        _timeline.Detach();
        Mivra.InterstitialDisplayEvent -= Close;
        Mivra.VideoDisplayEvent -= Close;
        Close();
    }

    public void Open()
    {
        if (IsOpen || IsDestroyed) return;
        // Everything the panel is clicked with stays away from the game while it is up.
        _hold = ModalInput.Hold();
        _canvas = UIFactory.CreateCanvas(CanvasName, new Vector2(1280f, 720f), SortOrder);
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _canvas.ScaleFactor = 1f;
        SceneObject.KeepAcrossLoads(_canvas.SceneObject);
        Build();
        Refresh();
        Log.Info("Mivra :: TesterGUI :: opened");
    }

    public void Close()
    {
        _hold?.Dispose();
        _hold = null;
        var canvas = _canvas;
        _canvas = null;
        _buttons.Clear();
        _rows.Clear();
        _tabImages.Clear();
        _footer = null;
        _builtFor = default;
        if (canvas is not null && EngineObject.IsAlive(canvas.SceneObject)) EngineObject.Destroy(canvas.SceneObject);
    }

    public void ShowTab(int tab)
    {
        Tab = Math.Clamp(tab, 0, TabNames.Count - 1);
        _scroll = 0;
        if (!IsOpen) return;
        for (var i = 0; i < _tabImages.Count; i++) _tabImages[i].Color = i == Tab ? TabOnColor : TabColor;
        Refresh();
    }

    protected override void Update()
    {
        if (IsOpen)
        {
            // A full-screen ad must be seen: the panel steps aside as soon as one is up.
            if (MediationSdk.IsShowingFullScreen)
            {
                Close();
                return;
            }
            if (ModalInput.GetKeyDown(ToggleKey) || ModalInput.GetKeyDown(Key.Escape))
            {
                Close();
                return;
            }
            if ((Screen.Width, Screen.Height) != _builtFor) Build();
            HandleScrolling();
            if (Time.RealtimeSinceStartup >= _nextRefresh) Refresh();
            return;
        }
        if (Input.GetKeyDown(ToggleKey))
        {
            Open();
            return;
        }
        if (PressedAt() is { } point && Corners.Press(point, Screen.Width, Screen.Height, Time.RealtimeSinceStartup)) Open();
    }

    // A new press this frame (the first touch, else the left mouse button), in pixels from the bottom left.
    private static Vector2? PressedAt()
    {
        foreach (var touch in Input.Touches)
            if (touch.Phase == TouchState.Began) return touch.Position;
        return Input.GetMouseButtonDown(0) ? Input.MousePosition : null;
    }

    private void HandleScrolling()
    {
        var step = 0;
        var wheel = ModalInput.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f) step = wheel > 0 ? -3 : 3;
        if (ModalInput.GetKeyDown(Key.Down)) step = 1;
        if (ModalInput.GetKeyDown(Key.Up)) step = -1;
        if (ModalInput.GetKeyDown(Key.Right)) step = _rows.Count;
        if (ModalInput.GetKeyDown(Key.Left)) step = -_rows.Count;
        if (ModalInput.GetKeyDown(Key.Tab)) ShowTab((Tab + 1) % TabNames.Count);
        if (step != 0) Scroll(step);
    }

    private void Scroll(int lines)
    {
        var max = Math.Max(0, _placed.Count - _rows.Count);
        _scroll = Math.Clamp(_scroll + lines, 0, max);
        Refresh();
    }

    /// <summary>Reads the SDK's state again and shows it.</summary>
    public void Refresh()
    {
        _nextRefresh = Time.RealtimeSinceStartup + RefreshPeriod;
        Lines = Tab switch
        {
            0 => TesterReport.Status(),
            1 => TesterReport.Pacing(),
            2 => TesterReport.Parameters(),
            _ => TesterReport.Events(_timeline),
        };
        if (!IsOpen) return;
        _placed = Place(Lines, _perColumn, _rows.Count / _perColumn);
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _placed.Count - _rows.Count));
        var measure = TextMeasure.Current();
        for (var i = 0; i < _rows.Count; i++)
        {
            var (label, value) = _rows[i];
            var index = _scroll + i;
            if (index >= _placed.Count || _placed[index] is not { } line)
            {
                label.Value = value.Value = "";
                continue;
            }
            label.Color = line.Heading ? HeadingInk : LabelInk;
            label.Value = Fit(line.Label, line.Heading ? _labelWidth + _valueWidth : _labelWidth, measure);
            value.Value = line.Heading ? "" : Fit(line.Value, _valueWidth, measure);
        }
        if (_footer is { } footer)
        {
            var shown = Math.Min(_placed.Count, _scroll + _rows.Count);
            footer.Value = Fit(_placed.Count > _rows.Count
                ? $"rows {_scroll + 1}-{shown} of {_placed.Count}  -  wheel or arrow keys scroll, Tab next tab, F1 closes"
                : "Tab: next tab   F1 or Escape: close", _footerWidth, measure);
        }
    }

    /// <summary>
    /// Lays lines into columns of <paramref name="perColumn"/> rows: with more than one column, a section that
    /// does not fit in what is left of a column, but would fit in a whole one, starts the next column.
    /// </summary>
    internal static List<TesterLine?> Place(IReadOnlyList<TesterLine> lines, int perColumn, int columns)
    {
        var placed = new List<TesterLine?>(lines.Count);
        var i = 0;
        while (i < lines.Count)
        {
            var end = i + 1;
            while (end < lines.Count && !lines[end].Heading) end++;
            var length = end - i;
            var used = placed.Count % perColumn;
            if (columns > 1 && used > 0 && used + length > perColumn && length <= perColumn)
                while (placed.Count % perColumn != 0) placed.Add(null);
            for (; i < end; i++) placed.Add(lines[i]);
        }
        return placed;
    }

    // Cuts a text that does not fit, with "..." at its end.
    private string Fit(string text, float width, TextMeasure.Measure measure)
    {
        if (measure(text, _fontSize) <= width) return text;
        var lo = 0;
        var hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(text[..mid] + "...", _fontSize) <= width) lo = mid;
            else hi = mid - 1;
        }
        return text[..lo] + "...";
    }

    private void Build()
    {
        var canvas = _canvas!;
        _builtFor = (Screen.Width, Screen.Height);
        for (var i = canvas.Transform.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(canvas.Transform.GetChild(i).SceneObject);
        _buttons.Clear();
        _rows.Clear();
        _tabImages.Clear();

        float w = Screen.Width, h = Screen.Height;
        // Sizes follow the window, with a floor that keeps the built-in font readable on a small one.
        var unit = Math.Clamp(MathF.Min(w / 1280f, h / 720f), 0.25f, 3f);
        _fontSize = MathF.Round(MathF.Max(12f, 17f * unit));
        var line = MathF.Round(_fontSize * 1.35f);
        var bar = MathF.Round(_fontSize * 2f);
        var gap = MathF.Round(MathF.Max(4f, 8f * unit));
        var margin = MathF.Round(MathF.Max(4f, 16f * unit));

        var backdrop = UIFactory.CreateImage("Backdrop", canvas.Transform, Backdrop, new Vector2(0.5f), Vector2.Zero);
        backdrop.Rect.StretchToParent();
        var panelW = w - 2 * margin;
        var panelH = h - 2 * margin;
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, PanelColor, new Vector2(0.5f), new Vector2(panelW, panelH)).Transform;
        var inner = panelW - 2 * gap;

        // Title and close button.
        var y = gap;
        Label(panel, "Title", "Mivra " + MivraVersion.Version + " - tester", gap, y, inner - bar, bar, HeadingInk, TextAnchor.MiddleLeft);
        AddButton(panel, "Close", "X", CloseColor, gap + inner - bar, y, bar, bar, Close);
        y += bar + gap;

        // Tabs.
        var tabW = (inner - gap * (TabNames.Count - 1)) / TabNames.Count;
        for (var i = 0; i < TabNames.Count; i++)
        {
            var tab = i;
            var button = AddButton(panel, TabNames[i], TabNames[i], i == Tab ? TabOnColor : TabColor, gap + i * (tabW + gap), y, tabW, bar, () => ShowTab(tab));
            _tabImages.Add((Image)button.TargetGraphic!);
        }
        y += bar + gap;

        // Actions at the bottom: one row when they fit, else two.
        (string Label, Action Act)[] actions =
        [
            ("Interstitial", () => Mivra.ShowInterstitial(TesterReport.Placement)),
            ("Rewarded", () => Mivra.ShowRewarded(TesterReport.Placement)),
            ("Show banner", Mivra.ShowBanner),
            ("Hide banner", Mivra.HideBanner),
            ("Fetch config", FetchRemoteConfig),
        ];
        var measure = TextMeasure.Current();
        var widest = actions.Max(a => measure(a.Label, _fontSize)) + 2 * gap;
        var perRow = (inner + gap) / actions.Length - gap >= widest ? actions.Length : 3;
        var rowsOfActions = (actions.Length + perRow - 1) / perRow;
        var actW = (inner - gap * (perRow - 1)) / perRow;
        var footerY = panelH - gap - line;
        var actionsTop = footerY - gap - rowsOfActions * (bar + gap);
        for (var i = 0; i < actions.Length; i++)
        {
            var (label, act) = actions[i];
            AddButton(panel, label, label, ButtonColor, gap + (i % perRow) * (actW + gap), actionsTop + (i / perRow) * (bar + gap), actW, bar, () => Do(label, act));
        }
        _footer = Label(panel, "Footer", "", gap, footerY, inner, line, LabelInk, TextAnchor.MiddleLeft);
        _footerWidth = inner;

        // The lines: two columns on a wide window.
        var contentH = actionsTop - gap - y;
        var columns = inner >= 900f ? 2 : 1;
        var columnW = (inner - gap * 2 * (columns - 1)) / columns;
        _labelWidth = MathF.Round(columnW * 0.45f);
        _valueWidth = columnW - _labelWidth - gap;
        var perColumn = Math.Max(1, (int)(contentH / line));
        _perColumn = perColumn;
        for (var c = 0; c < columns; c++)
        {
            var x = gap + c * (columnW + 2 * gap);
            for (var r = 0; r < perColumn; r++)
            {
                var top = y + r * line;
                var label = Label(panel, "Label", "", x, top, _labelWidth + _valueWidth + gap, line, LabelInk, TextAnchor.MiddleLeft);
                var value = Label(panel, "Value", "", x + _labelWidth + gap, top, _valueWidth, line, Ink, TextAnchor.MiddleLeft);
                _rows.Add((label, value));
            }
        }
        Refresh();
    }

    private void Do(string label, Action act)
    {
        Log.Info("Mivra :: TesterGUI :: " + label);
        _timeline.Record("TesterGUI: " + label);
        try
        {
            act();
        }
        catch (Exception e)
        {
            Log.Error("Mivra :: TesterGUI :: " + label + " :: " + e);
        }
        Refresh();
    }

    private static void FetchRemoteConfig()
    {
        var remote = global::Core.GetService<IFirebaseRemoteConfigService>();
        if (remote is null) Log.Warning("Mivra :: TesterGUI :: no remote configuration service");
        else remote.FetchRemoteConfig();
    }

    private Text Label(Transform parent, string name, string value, float x, float y, float width, float height, Color color, TextAnchor anchor)
    {
        var text = UIFactory.CreateText(name, parent, value, _fontSize, color, new Vector2(0f, 1f), new Vector2(width, height), new Vector2(x, -y), anchor);
        text.RaycastTarget = false;
        return text;
    }

    private Button AddButton(Transform parent, string key, string label, Color color, float x, float y, float width, float height, Action onClick)
    {
        var image = UIFactory.CreateImage(key, parent, color, new Vector2(0f, 1f), new Vector2(width, height), new Vector2(x, -y));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = UIFactory.CreateText(key + " Label", image.Transform, label, _fontSize, Color.White, new Vector2(0.5f), Vector2.Zero);
        text.Rect.StretchToParent();
        text.RaycastTarget = false;
        button.OnClick.AddListener(() => onClick());
        _buttons[key] = button;
        return button;
    }
}
