using Veyra;

/// <summary>A particle burst let out on the frame it is fired (a burst left to the system would wait for its first update, a frame late).</summary>
public sealed class FlashBurst : Behaviour
{
    public int count = 1;

    public void Fire() => GetComponent<ParticleSystem>()?.Emit(count);

    /// <summary>Fires every burst on <paramref name="root"/> and below.</summary>
    public static void FireAll(SceneObject root)
    {
        foreach (var burst in root.GetComponentsInChildren<FlashBurst>()) burst.Fire();
    }
}
