namespace Platform.Natives.Privacy;

/// <summary>A line piece of a modal screen: text at a position (canvas units from the panel's top-left, y downward); pinned pieces do not scroll.</summary>
public sealed record ModalText(string Text, float X, float Y, float Size, bool Bold, ModalTextRole Role, int Entry = -1, int Link = -1, bool Pinned = false);
