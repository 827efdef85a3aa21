namespace Platform.Natives.Privacy;

/// <summary>
/// Lays out a modal screen top to bottom in a panel of a given width: rich text wrapped word by
/// word (bold words keep their width), switch rows, links and the confirm button. Sizes are canvas
/// units; <see cref="Fit"/> shrinks the texts until the content fits the available height, but never
/// below <see cref="MinTextPixels"/> on the screen: what still does not fit scrolls, above the note
/// and the confirm button, which stay at the panel's bottom.
/// </summary>
public sealed class ModalLayoutBuilder
{
    public const float BodySize = 17f;
    public const float SwitchWidth = 56f;
    public const float SwitchHeight = 28f;

    /// <summary>The smallest text drawn, in screen pixels (hard to read below it).</summary>
    public const float MinTextPixels = 14f;

    // The smallest text size of a layout at scale 1 (the note).
    private const float SmallestSize = 15f;

    private readonly TextMeasure.Measure _measure;
    private readonly float _pixelsPerUnit;
    private readonly List<ModalText> _texts = new();
    private readonly List<ModalControl> _controls = new();
    private ModalText? _note;
    private float? _footerTop;
    private int _footerTexts = -1;
    private int _footerControls = -1;

    public ModalLayoutBuilder(float width, float scale, TextMeasure.Measure measure, float pixelsPerUnit = 1f)
    {
        Width = width;
        Scale = scale;
        _measure = measure;
        _pixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
        Padding = 24f * scale;
        Y = Padding;
    }

    public float Width { get; }
    public float Scale { get; }
    public float Padding { get; }
    public float ContentWidth => Width - 2 * Padding;

    /// <summary>The cursor: the top of the next element.</summary>
    public float Y { get; private set; }

    /// <summary>The text scale at which the smallest text is <see cref="MinTextPixels"/> high on a canvas of <paramref name="pixelsPerUnit"/>.</summary>
    public static float MinimumScale(float pixelsPerUnit) => MinTextPixels / (SmallestSize * (pixelsPerUnit <= 0 ? 1f : pixelsPerUnit));

    /// <summary>
    /// Runs the layout at shrinking text scales until its height fits <paramref name="maxHeight"/>, from 1 (or the
    /// legible minimum when that is larger, on small screens) down to the legible minimum (and never below 40 %);
    /// the last one scrolls.
    /// </summary>
    public static ModalLayout Fit(float width, float maxHeight, TextMeasure.Measure measure, float pixelsPerUnit, Action<ModalLayoutBuilder> build)
    {
        var min = MathF.Max(0.4f, MinimumScale(pixelsPerUnit));
        for (var scale = MathF.Max(1f, min); ; scale = MathF.Max(min, scale * 0.92f))
        {
            var builder = new ModalLayoutBuilder(width, scale, measure, pixelsPerUnit);
            build(builder);
            var layout = builder.Build(maxHeight);
            if (layout.Fits || scale <= min) return layout;
        }
    }

    public float TextWidth(string text, float size, bool bold = false) => _measure(text, size * _pixelsPerUnit, bold) / _pixelsPerUnit;

    public float LineHeight(float size) => size * 1.3f;

    public void Space(float units) => Y += units * Scale;

    public void AddBlocks(IEnumerable<RichTextBlock> blocks)
    {
        var afterList = false;
        foreach (var block in blocks)
        {
            // A list ends with a little air before what follows it.
            if (afterList && block.Kind != RichTextBlockKind.ListItem) Space(6f);
            afterList = block.Kind == RichTextBlockKind.ListItem;
            switch (block.Kind)
            {
                case RichTextBlockKind.Heading:
                    var size = (block.Level switch { 1 => 30f, 2 => 26f, 3 => 22f, _ => 19f }) * Scale;
                    AddRuns(block.Runs.Select(r => r with { Bold = true }), size, Padding, ContentWidth, ModalTextRole.Heading);
                    Space(10f);
                    break;
                case RichTextBlockKind.ListItem:
                    var body = BodySize * Scale;
                    var indent = 26f * Scale;
                    // A dash marker reads as a bullet where the font has one.
                    var marker = block.Marker ?? "-";
                    if (marker == "-" && Veyra.UIFonts.Regular.HasCharacter('\u2022')) marker = "\u2022";
                    _texts.Add(new ModalText(marker, Padding + 8f * Scale, Y, body, false, ModalTextRole.Body));
                    AddRuns(block.Runs, body, Padding + indent, ContentWidth - indent, ModalTextRole.Body);
                    Space(4f);
                    break;
                default:
                    AddRuns(block.Runs, BodySize * Scale, Padding, ContentWidth, ModalTextRole.Body);
                    Space(10f);
                    break;
            }
        }
    }

    /// <summary>A paragraph of plain text in one role.</summary>
    public void AddParagraph(string? text, float size, ModalTextRole role, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        AddRuns([new RichTextRun(text, bold)], size * Scale, Padding, ContentWidth, role);
        Space(8f);
    }

    /// <summary>A switch row: the prompt on the left, the switch on the right, the entry's links below the prompt.</summary>
    public void AddSwitch(int entry, string? prompt, IReadOnlyList<ConsentScreenLink> links)
    {
        var size = BodySize * Scale;
        var switchW = SwitchWidth * Scale;
        var switchH = SwitchHeight * Scale;
        var top = Y;
        var promptWidth = ContentWidth - switchW - 16f * Scale;
        _controls.Add(new ModalControl(ModalControlKind.Switch, Padding + ContentWidth - switchW, top, switchW, switchH, entry));
        if (!string.IsNullOrEmpty(prompt))
            AddRuns([new RichTextRun(prompt, true)], size, Padding, promptWidth, ModalTextRole.Prompt, entry);
        AddLinkRow(entry, links, size * 0.95f, promptWidth);
        Y = MathF.Max(Y, top + switchH);
        Space(14f);
    }

    /// <summary>An entry that is only a link: its prompt opens the entry's first address.</summary>
    public void AddLinkEntry(int entry, string? prompt, IReadOnlyList<ConsentScreenLink> links)
    {
        var label = !string.IsNullOrEmpty(prompt) ? prompt : links.FirstOrDefault()?.Label ?? links.FirstOrDefault()?.Url ?? "";
        var url = links.FirstOrDefault()?.Url;
        var size = BodySize * Scale;
        var width = MathF.Min(ContentWidth, TextWidth(label, size));
        _controls.Add(new ModalControl(ModalControlKind.Link, Padding, Y - 2f * Scale, width, LineHeight(size) + 4f * Scale, entry, 0, label, url));
        _texts.Add(new ModalText(label, Padding, Y, size, false, ModalTextRole.Link, entry, 0));
        Y += LineHeight(size);
        Space(10f);
    }

    /// <summary>Links side by side, wrapping to a new row when they do not fit.</summary>
    public void AddLinkRow(int entry, IReadOnlyList<ConsentScreenLink> links, float size, float width)
    {
        if (links.Count == 0) return;
        var x = Padding;
        var gap = 24f * Scale;
        var lineHeight = LineHeight(size);
        var started = false;
        for (var i = 0; i < links.Count; i++)
        {
            var label = string.IsNullOrEmpty(links[i].Label) ? "Read more" : links[i].Label!;
            var w = TextWidth(label, size);
            if (started && x + w > Padding + width)
            {
                x = Padding;
                Y += lineHeight;
            }
            _controls.Add(new ModalControl(ModalControlKind.Link, x, Y - 2f * Scale, w, lineHeight + 4f * Scale, entry, i, label, links[i].Url));
            _texts.Add(new ModalText(label, x, Y, size, false, ModalTextRole.Link, entry, i));
            x += w + gap;
            started = true;
        }
        Y += lineHeight;
    }

    /// <summary>The note shown above the confirm button while it cannot be pressed.</summary>
    public void AddNote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        StartFooter();
        var size = SmallestSize * Scale;
        var width = TextWidth(text, size);
        _note = new ModalText(text, Padding + MathF.Max(0, (ContentWidth - width) / 2f), Y, size, false, ModalTextRole.Note);
        Y += LineHeight(size);
        Space(6f);
    }

    public void AddConfirm(string? title)
    {
        StartFooter();
        var label = string.IsNullOrEmpty(title) ? "OK" : title;
        var size = 22f * Scale;
        var w = MathF.Min(ContentWidth, MathF.Max(220f * Scale, TextWidth(label, size, true) + 48f * Scale));
        var h = 52f * Scale;
        _controls.Add(new ModalControl(ModalControlKind.Confirm, (Width - w) / 2f, Y, w, h, Label: label));
        _texts.Add(new ModalText(label, (Width - TextWidth(label, size, true)) / 2f, Y + (h - size) / 2f, size, true, ModalTextRole.ButtonLabel));
        Y += h;
    }

    // The note and the confirm button stay in view: everything from here down is the footer.
    private void StartFooter()
    {
        if (_footerTop is not null) return;
        _footerTop = Y;
        _footerTexts = _texts.Count;
        _footerControls = _controls.Count;
    }

    public ModalLayout Build(float maxHeight)
    {
        var height = Y + Padding;
        if (height <= maxHeight)
        {
            return new ModalLayout
            {
                Width = Width, Height = height, Scale = Scale, Texts = _texts.ToList(), Controls = _controls.ToList(), Note = _note,
                ViewportTop = 0f, ViewportBottom = height,
            };
        }
        // Too tall: the panel takes the whole height, the footer moves up to its bottom and the content above scrolls.
        var shift = height - maxHeight;
        var footerTop = _footerTop ?? height;
        var texts = _texts.Select((t, i) => _footerTexts >= 0 && i >= _footerTexts ? t with { Y = t.Y - shift, Pinned = true } : t).ToList();
        var controls = _controls.Select((c, i) => _footerControls >= 0 && i >= _footerControls ? c with { Y = c.Y - shift, Pinned = true } : c).ToList();
        return new ModalLayout
        {
            Width = Width,
            Height = maxHeight,
            Scale = Scale,
            Texts = texts,
            Controls = controls,
            Note = _note is { } note ? note with { Y = note.Y - shift, Pinned = true } : null,
            Fits = false,
            ViewportTop = Padding / 2f,
            ViewportBottom = MathF.Min(maxHeight, footerTop - shift),
            MaxScroll = shift,
        };
    }

    // Greedy word wrap: each line becomes one text per style change.
    private void AddRuns(IEnumerable<RichTextRun> runs, float size, float left, float width, ModalTextRole role, int entry = -1)
    {
        var lineHeight = LineHeight(size);
        // The blank as it counts inside a drawn text, so merged words land where they were measured.
        var space = TextWidth("x x", size) - 2 * TextWidth("x", size);
        var boldSpace = TextWidth("x x", size, true) - 2 * TextWidth("x", size, true);
        var x = 0f;
        var pieces = new List<(string Text, bool Bold, float X)>();
        var lineHasWords = false;

        void EmitLine()
        {
            foreach (var group in Merge(pieces)) _texts.Add(new ModalText(group.Text, left + group.X, Y, size, group.Bold, role, entry));
            pieces.Clear();
            Y += lineHeight;
            x = 0f;
            lineHasWords = false;
        }

        foreach (var run in runs)
        {
            if (run.Text == "\n")
            {
                EmitLine();
                continue;
            }
            var leadingSpace = run.Text.StartsWith(' ');
            var words = run.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < words.Length; i++)
            {
                var word = words[i];
                var w = TextWidth(word, size, run.Bold);
                var needsSpace = lineHasWords && (i > 0 || leadingSpace);
                var start = x + (needsSpace ? (run.Bold ? boldSpace : space) : 0f);
                if (lineHasWords && start + w > width)
                {
                    EmitLine();
                    start = 0f;
                }
                pieces.Add((word, run.Bold, start));
                x = start + w;
                lineHasWords = true;
            }
        }
        if (lineHasWords || pieces.Count > 0) EmitLine();
    }

    // Adjacent words of the same style form one text (its blanks are drawn by the text itself).
    private List<(string Text, bool Bold, float X)> Merge(List<(string Text, bool Bold, float X)> pieces)
    {
        var merged = new List<(string Text, bool Bold, float X)>();
        foreach (var p in pieces)
        {
            if (merged.Count > 0 && merged[^1].Bold == p.Bold)
            {
                var last = merged[^1];
                merged[^1] = (last.Text + " " + p.Text, last.Bold, last.X);
            }
            else merged.Add(p);
        }
        return merged;
    }
}
