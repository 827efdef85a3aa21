namespace Veyra;

/// <summary>What the renderer draws this frame: enabled cameras, lights and renderers on active objects.</summary>
internal sealed class RenderRegistry : WorldModule
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();

    /// <summary>Unordered; renderers remember their slot so thousands can come and go cheaply.</summary>
    public readonly List<Renderer> Renderers = new();

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.IsMain) return c;
            return null;
        }
    }

    public void Add(Renderer r)
    {
        if (r._slot >= 0) return;
        r._slot = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        int i = r._slot;
        if (i < 0) return;
        int last = Renderers.Count - 1;
        var moved = Renderers[last];
        Renderers[i] = moved;
        moved._slot = i;
        Renderers.RemoveAt(last);
        r._slot = -1;
    }

    public override void Dispose()
    {
        foreach (var r in Renderers) r._slot = -1;
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        ParticleSystems.Clear();
    }
}
