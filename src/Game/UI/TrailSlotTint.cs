using Veyra;

/// <summary>Keeps a particle trail's drawn colour equal to its first colour slot ("_Color1"), which the hue system writes.</summary>
public class TrailSlotTint : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<ParticleRenderer>()?.TrailMaterial is { } trail) ColorSlotTint.ShowSlot(trail);
    }
}
