namespace Veyra;

public enum ParticleRenderMode
{
    /// <summary>Camera-facing round sprites with soft edges.</summary>
    Billboard = 0,
    /// <summary>Small axis-aligned cubes.</summary>
    Cube = 1,
}
