using Veyra;

/// <summary>Hides the hand pointer's picture while one of the full screens (success, end) is up: it points at nothing there.</summary>
public sealed class HandPointerVisibility : Behaviour
{
    public Image? picture;
    public List<SceneObject> screens = new();

    protected override void LateUpdate()
    {
        if (picture is null) return;
        bool covered = false;
        foreach (var s in screens)
            if (EngineObject.IsAlive(s) && s.ActiveInHierarchy) { covered = true; break; }
        if (picture.Enabled == covered) picture.Enabled = !covered;
    }
}
