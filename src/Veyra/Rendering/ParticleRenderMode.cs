namespace Veyra;

public enum ParticleRenderMode
{
    /// <summary>Camera-facing squares.</summary>
    Billboard = 0,
    /// <summary>Small axis-aligned cubes.</summary>
    Cube = 1,
}
