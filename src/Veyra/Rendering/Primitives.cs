namespace Veyra;

/// <summary>Creates ready-to-draw primitive objects.</summary>
public static class Primitives
{
    private sealed class State : StaticState<State>
    {
        public Material? Default;
        public Action<SceneObject, PrimitiveType>? AddVolume = PrimitiveVolumes.Add;
    }

    /// <summary>The material renderers without one draw with (light grey); shared by all of them.</summary>
    public static Material DefaultMaterial => State.Current.Default ??= new Material("Default-Material", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>Called for every created primitive; by default it adds the matching physics volume (box, sphere,
    /// capsule; a thin box for the plane). Set to null for purely visual primitives.</summary>
    public static Action<SceneObject, PrimitiveType>? AddVolume { get => State.Current.AddVolume; set => State.Current.AddVolume = value; }

    internal static void Reset() => State.Reset();

    /// <summary>A new object named after the primitive, in the active scene, with a mesh filter and a mesh renderer
    /// using <see cref="DefaultMaterial"/>, plus whatever <see cref="AddVolume"/> adds.</summary>
    public static SceneObject Create(PrimitiveType type)
    {
        var obj = new SceneObject(type.ToString());
        obj.AddComponent<MeshFilter>().Mesh = Mesh.GetPrimitive(type);
        obj.AddComponent<MeshRenderer>();
        AddVolume?.Invoke(obj, type);
        return obj;
    }
}
