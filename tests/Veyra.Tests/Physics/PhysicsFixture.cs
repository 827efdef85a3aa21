/*
 * Gives the physics tests their shared time step, scene builders and callback recorder. Tests
 * place objects with Box or Ground, advance the host with Steps, then read poses or the lists that
 * ContactProbe fills.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

/// <summary>A headless host where every frame runs exactly one physics step of 0.02 s.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    protected const float Dt = 0.02f;

    protected void Steps(int n = 1) => Host.RunFrames(n, Dt);

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (body) o.AddComponent<PhysicsBody>();
        o.AddComponent<BoxVolume>().Size = size;
        return o;
    }

    /// <summary>
    /// The slab is 1 thick, so its centre lies 0.5 below the wanted top: topY = 0 gives y = -0.5.
    /// </summary>
    protected static SceneObject Ground(float topY = 0f) => Box("ground", new Vector3(0, topY - 0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// Reuses a component already present, so earlier records are kept.
    /// </summary>
    protected static T Probe<T>(SceneObject o) where T : Behaviour => o.GetComponent<T>() ?? o.AddComponent<T>();
}

/// <summary>Records the physics callbacks its object receives.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<Volume> Triggers = new();
    public readonly List<Collision> Collisions = new();
    public Action<Volume>? OnTrigger;

    protected override void OnTriggerEnter(Volume other)
    {
        Triggers.Add(other);
        // Runs after the entry is stored, so a handler finds it in the list.
        OnTrigger?.Invoke(other);
    }

    protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}
