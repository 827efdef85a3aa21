using System.Numerics;

namespace Veyra;

/// <summary>A control that raises <see cref="OnClick"/> when the pointer goes down and comes up on it while interactable.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>Raises the click as if the pointer had clicked it (nothing when not interactable or inactive).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside) Press();
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        OnClick = new UIEvent();
    }
}
