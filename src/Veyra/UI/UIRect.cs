using System.Numerics;

namespace Veyra;

/// <summary>
/// The rectangle of a UI element, laid out against the rectangle of its parent element (or of the
/// canvas). Anchors are fractions of the parent rectangle; <see cref="SizeDelta"/> is the size beyond
/// the anchored span; <see cref="Pivot"/> is the fraction of this rectangle that sits at the
/// transform's position. The transform stays the source of truth for the position, so code may move
/// a UI element through its <see cref="Transform"/> (under a canvas, world positions are screen pixels).
/// When the canvas changes size (a window of another shape) every element keeps its place against its anchor:
/// the canvas moves each by as much as its anchor point moved (<see cref="Reanchor"/>).
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchor point the transform's position was last laid out against, and in which parent.
    private Vector2 _laidOutAgainst;
    private UIRect? _laidOutIn;

    public Vector2 AnchorMin { get => _anchorMin; set => KeepingPosition(() => _anchorMin = value); }
    public Vector2 AnchorMax { get => _anchorMax; set => KeepingPosition(() => _anchorMax = value); }
    public Vector2 Pivot { get => _pivot; set => KeepingPosition(() => _pivot = value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => KeepingPosition(() => _sizeDelta = value); }

    /// <summary>The rectangle of the nearest element above, or null at a canvas or outside any.</summary>
    public UIRect? ParentRect
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is not null) return null;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<UIRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>Size in the units of the parent (canvas units under a canvas).</summary>
    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.Size;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            var p = SceneObject.GetComponent<Canvas>() is not null ? new Vector2(0.5f) : _pivot;
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Position of the pivot relative to the anchor point in the parent rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            var reference = AnchorReference();
            var r = reference + value;
            Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
            _laidOutAgainst = reference;
            _laidOutIn = ParentRect;
        }
    }

    internal override void OnAttached()
    {
        _laidOutAgainst = AnchorReference();
        _laidOutIn = ParentRect;
    }

    /// <summary>
    /// Moves the element by as much as its anchor point moved since it was laid out (its parent changed size).
    /// An element that moved to another parent is laid out against the new one from where it is.
    /// </summary>
    internal void Reanchor()
    {
        var parent = ParentRect;
        var reference = AnchorReference();
        if (ReferenceEquals(parent, _laidOutIn) && reference != _laidOutAgainst)
        {
            var d = reference - _laidOutAgainst;
            Transform.LocalPosition += new Vector3(d.X, d.Y, 0f);
        }
        _laidOutAgainst = reference;
        _laidOutIn = parent;
    }

    /// <summary>Anchors on the whole parent, no extra size, centred: the element covers its parent.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Need room for four corners.", nameof(corners));
        var r = LocalRect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = t.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = t.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = t.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    /// <summary>Bounding rectangle of the element on the screen, in pixels from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            SyncCanvas();
            GetWorldCorners(c);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in c)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) falls inside the element, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        SyncCanvas();
        var local = Transform.InverseTransformPoint(new Vector3(screen, Transform.Position.Z));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    private void SyncCanvas() => SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.SyncToScreen();

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.LocalRect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Min + pr.Size * anchor;
    }

    private void KeepingPosition(Action change)
    {
        var ap = AnchoredPosition;
        change();
        AnchoredPosition = ap;
    }
}
