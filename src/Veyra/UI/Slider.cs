using System.Numerics;

namespace Veyra;

/// <summary>
/// A horizontal value control. Pressing or dragging on it sets the value from the pointer's position
/// across its rectangle (left is <see cref="MinValue"/>). <see cref="FillRect"/> is stretched from the
/// left to the value; <see cref="HandleRect"/> is anchored at the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: false); } }
    public bool WholeNumbers { get; set; }

    public UIRect? FillRect { get; set; }
    public UIRect? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>The value, clamped to the range (rounded when <see cref="WholeNumbers"/>); changes raise <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = MathUtil.LerpUnclamped(_min, _max, MathUtil.Clamp01(value));
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(value) ? lo : MathUtil.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = MathUtil.Clamp01(NormalizedValue);
        if (FillRect is { } f && EngineObject.IsAlive(f))
        {
            f.AnchorMin = Vector2.Zero;
            f.AnchorMax = new Vector2(n, 1f);
        }
        if (HandleRect is { } h && EngineObject.IsAlive(h))
        {
            h.AnchorMin = new Vector2(n, 0f);
            h.AnchorMax = new Vector2(n, 1f);
        }
    }

    protected override void Start() => UpdateVisuals();

    internal override void PointerDown(Vector2 screen) => SetFromPointer(screen);
    internal override void PointerDrag(Vector2 screen) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable) return;
        var r = Rect;
        var local = Transform.InverseTransformPoint(new Vector3(screen, Transform.Position.Z));
        var lr = r.LocalRect;
        if (lr.Width <= 0) return;
        NormalizedValue = (local.X - lr.X) / lr.Width;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        OnValueChanged = new UIEvent<float>();
    }
}
