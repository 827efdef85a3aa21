using Veyra;

/// <summary>
/// Draws the renderer's first colour slot ("_Color1") as its tint, the way the effect's two-colour look
/// uses it; the hue system writes the slots and this keeps the drawn colour in step.
/// </summary>
public class ColorSlotTint : Behaviour
{
    public const string Slot = "_Color1";

    protected override void LateUpdate()
    {
        if (GetComponent<Renderer>() is { } renderer) ShowSlot(renderer.Material);
    }

    /// <summary>Sets the main colour to the slot's colour, keeping the main alpha; a material without the slot is left alone.</summary>
    internal static void ShowSlot(Material material)
    {
        if (!material.HasColor(Slot)) return;
        var c = material.GetColor(Slot);
        material.Color = c with { A = material.Color.A };
    }
}
