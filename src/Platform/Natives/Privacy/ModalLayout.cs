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

    /// <summary>True when the content fits the panel at <see cref="Scale"/>.</summary>
    public bool Fits { get; init; } = true;

    public ModalControl? Confirm => Controls.FirstOrDefault(c => c.Kind == ModalControlKind.Confirm);

    public IEnumerable<ModalControl> Switches => Controls.Where(c => c.Kind == ModalControlKind.Switch);

    public IEnumerable<ModalControl> Links => Controls.Where(c => c.Kind == ModalControlKind.Link);
}
