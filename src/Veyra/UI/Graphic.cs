namespace Veyra;

/// <summary>A visible UI element with a colour. Graphics with <see cref="RaycastTarget"/> catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    internal Selectable? _tintSource;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so the button or slider above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The colour drawn: <see cref="Color"/> tinted by the button or slider that drives this graphic.</summary>
    public Color DrawColor => _tintSource is { } s && EngineObject.IsAlive(s) ? Color * s.CurrentTint : Color;

    internal override void OnAttached()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    protected override void OnCloned(Component original) => _tintSource = null;
}
