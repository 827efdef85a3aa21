using System.Numerics;

namespace Veyra;

/// <summary>
/// Base of UI controls the pointer drives (buttons, sliders). The pointer reaches a control through
/// any raycast-target graphic on it or below it. The control tints its <see cref="TargetGraphic"/>
/// by state: normal, highlighted (pointer over it), pressed, disabled.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target._tintSource == this) _target._tintSource = null;
            _target = value;
            if (value is not null) value._tintSource = this;
        }
    }

    public bool IsPointerInside { get; internal set; }
    public bool IsPressed { get; internal set; }

    public Color CurrentTint
        => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsPointerInside ? HighlightedColor : NormalColor;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake()
    {
        if (_target is null && SceneObject.GetComponent<Graphic>() is { } g) TargetGraphic = g;
    }

    protected override void OnCloned(Component original)
    {
        IsPointerInside = false;
        IsPressed = false;
        // The copied reference already points at the copy's graphic; claim it.
        if (_target is not null) _target._tintSource = this;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
    }

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void PointerDown(Vector2 screen) { }

    /// <summary>The pointer moved while held after going down on this control.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }

    /// <summary>The pointer came up after going down on this control; <paramref name="inside"/> when it is still over it.</summary>
    internal virtual void PointerUp(Vector2 screen, bool inside) { }
}
