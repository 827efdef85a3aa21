namespace Platform.Natives.Privacy;

/// <summary>A clickable area of a modal screen (canvas units from the panel's top-left, y downward); pinned areas do not scroll.</summary>
public sealed record ModalControl(ModalControlKind Kind, float X, float Y, float Width, float Height, int Entry = -1, int Link = -1, string? Label = null, string? Url = null, bool Pinned = false)
{
    public float CenterX => X + Width / 2f;
    public float CenterY => Y + Height / 2f;
}
