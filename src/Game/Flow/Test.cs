using Veyra;

/// <summary>Holds a reference for the scene; no behaviour.</summary>
public class Test : Behaviour
{
    public SceneObject? imer;
}
