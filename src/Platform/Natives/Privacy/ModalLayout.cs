namespace Platform.Natives.Privacy;

/// <summary>
/// Where everything of a modal screen goes: texts and controls inside a panel of <see cref="Width"/>
/// by <see cref="Height"/> canvas units. <see cref="Scale"/> is how much the texts were shrunk to fit.
/// </summary>
public sealed class ModalLayout
{
    public float Width { get; init; }
    public float Height { get; init; }
    public float Scale { get; init; } = 1f;
    public IReadOnlyList<ModalText> Texts { get; init; } = [];
    public IReadOnlyList<ModalControl> Controls { get; init; } = [];

    /// <summary>The note shown while the confirm button is disabled, or the pop-up's cancel message; null when there is none.</summary>
    public ModalText? Note { get; init; }

    /// <summary>True when the content fits the panel at <see cref="Scale"/>; else it scrolls by up to <see cref="MaxScroll"/>.</summary>
    public bool Fits { get; init; } = true;

    /// <summary>How far the content that is not pinned can scroll (canvas units); 0 when it fits.</summary>
    public float MaxScroll { get; init; }

    /// <summary>The band of the panel where the scrolling content shows (an item is shown only when it lies wholly inside).</summary>
    public float ViewportTop { get; init; }

    public float ViewportBottom { get; init; }

    public ModalControl? Confirm => Controls.FirstOrDefault(c => c.Kind == ModalControlKind.Confirm);

    public IEnumerable<ModalControl> Switches => Controls.Where(c => c.Kind == ModalControlKind.Switch);

    public IEnumerable<ModalControl> Links => Controls.Where(c => c.Kind == ModalControlKind.Link);
}
