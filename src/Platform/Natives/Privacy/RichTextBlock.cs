namespace Platform.Natives.Privacy;

/// <summary>A heading, paragraph or list item of rich text.</summary>
public sealed class RichTextBlock
{
    public RichTextBlock(RichTextBlockKind kind, int level = 0, string? marker = null)
    {
        Kind = kind;
        Level = level;
        Marker = marker;
    }

    public RichTextBlockKind Kind { get; }

    /// <summary>Heading level 1 to 6; 0 for other blocks.</summary>
    public int Level { get; }

    /// <summary>The list marker ("-" or "3."), null outside lists.</summary>
    public string? Marker { get; }

    public List<RichTextRun> Runs { get; } = new();

    /// <summary>The block's text without styles (line breaks as "\n").</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    public override string ToString() => Kind + (Level > 0 ? Level.ToString() : "") + ": " + PlainText;
}
