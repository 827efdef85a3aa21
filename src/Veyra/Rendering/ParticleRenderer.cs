namespace Veyra;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object. The particle colour is
/// multiplied by the material's main colour; with a <see cref="TrailMaterial"/> each particle also
/// draws a streak behind it, <see cref="TrailTime"/> seconds of its velocity long, in the trail
/// material's main colour.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Material of the trails; none draws no trails.</summary>
    public Material? TrailMaterial { get; set; }

    public float TrailTime { get; set; } = 0.08f;

    /// <summary>Add the particles' light to what lies behind them instead of covering it: sparks, flashes and
    /// glows brighten where they overlap and never darken the scene.</summary>
    public bool Additive { get; set; }
}
