using Veyra;

/// <summary>Keeps a particle trail's drawn colour equal to its first colour slot ("_Color1"), which the hue system writes.</summary>
public class TrailSlotTint : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<ParticleRenderer>()?.TrailMaterial is not { } trail || !trail.HasColor(ColorSlotTint.Slot)) return;
        var c = trail.GetColor(ColorSlotTint.Slot);
        trail.Color = c with { A = trail.Color.A };
    }
}
