using System.Numerics;
using Veyra;

/// <summary>Spawns one-shot effects and drops them once they have played.</summary>
public static class GameEffects
{
    public const float EffectLifetime = 2f;

    public static SceneObject Spawn(SceneObject template, Vector3 position)
    {
        var copy = EngineObject.Instantiate(template, position, Quaternion.Identity);
        EngineObject.Destroy(copy, EffectLifetime);
        return copy;
    }
}
