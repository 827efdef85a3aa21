using Veyra;

/// <summary>Shows "Click to play" while the level wants the pointer back (after Escape, or when the window was left).</summary>
public sealed class ResumePrompt : Behaviour
{
    public SceneObject? prompt;

    protected override void LateUpdate()
    {
        if (prompt is null) return;
        bool show = Cursor.IsWaitingForClick;
        if (prompt.ActiveSelf != show) prompt.SetActive(show);
    }
}
