using Veyra;

/// <summary>
/// A <see cref="SceneSingleton{T}"/> whose instance survives scene loads when its own creation step
/// registers it (an instance first reached through the accessor is not kept).
/// </summary>
public class PersistentSceneSingleton<T> : SceneSingleton<T> where T : PersistentSceneSingleton<T>
{
    private protected override void OnRegisteredAtCreation() => SceneObject.KeepAcrossLoads(SceneObject);
}
