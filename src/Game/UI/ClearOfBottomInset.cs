using System.Numerics;
using Veyra;

/// <summary>
/// Lifts a HUD element above whatever strip covers the bottom of the screen (an ad banner), and puts it back when the
/// strip goes, so the beam bar is never hidden under a banner.
/// </summary>
public sealed class ClearOfBottomInset : Behaviour
{
    /// <summary>Canvas units kept between the strip and the element.</summary>
    public const float Gap = 6f;

    private UIRect? _rect;
    private Canvas? _canvas;
    private Vector2 _home;

    /// <summary>Canvas units the element is lifted by now.</summary>
    public float Lift { get; private set; }

    protected override void Start()
    {
        _rect = SceneObject.GetComponent<UIRect>();
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        if (_rect is not null) _home = _rect.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (_rect is null) return;
        float scale = _canvas?.Scale ?? 1f;
        _rect.AnchoredPosition = _home;
        float bottom = _rect.ScreenRect.Y;
        float covered = ScreenInsets.Bottom;
        Lift = covered <= 0f ? 0f : MathF.Max(0f, (covered - bottom) / scale + Gap);
        _rect.AnchoredPosition = _home + new Vector2(0f, Lift);
    }
}
