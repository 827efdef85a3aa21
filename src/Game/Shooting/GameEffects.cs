using System.Numerics;
using Veyra;

/// <summary>Spawns one-shot effects and drops them once they have played.</summary>
public static class GameEffects
{
    public const float EffectLifetime = 2f;

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/>, turned as the template is
    /// (a splash template points its spray up).</summary>
    public static SceneObject Spawn(SceneObject template, Vector3 position)
    {
        var copy = EngineObject.Instantiate(template, position, template.Transform.Rotation);
        EngineObject.Destroy(copy, EffectLifetime);
        return copy;
    }
}
