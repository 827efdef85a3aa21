using System.Numerics;

namespace Veyra;

/// <summary>
/// A screen-space UI layer drawn over the 3D view. The canvas object's transform is kept at the
/// screen centre with the canvas scale, so positions of elements under it are screen pixels in world
/// terms, and canvas units in their local terms. Canvases draw in <see cref="SortOrder"/> (higher on top),
/// elements in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design size of the UI, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the screen width, 1 the height, in between blends (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    private Vector2 _laidOutSize;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(1e-4f, ScaleFactor);
            var rr = ReferenceResolution;
            if (rr.X <= 0 || rr.Y <= 0) return 1f;
            float lw = MathF.Log2(Screen.Width / rr.X), lh = MathF.Log2(Screen.Height / rr.Y);
            return MathF.Pow(2f, MathUtil.LerpUnclamped(lw, lh, MathUtil.Clamp01(MatchWidthOrHeight)));
        }
    }

    /// <summary>Size of the canvas in canvas units (the screen divided by <see cref="Scale"/>).</summary>
    public Vector2 Size
    {
        get
        {
            float s = Scale;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>The outermost canvas this one sits in (itself when it is at the top).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Canvas units from the canvas centre of a world point seen by <paramref name="camera"/>:
    /// world to viewport, then scaled by the canvas size and shifted by half of it.</summary>
    public Vector2 WorldToCanvasPosition(Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = camera.WorldToViewportPoint(world);
        var s = Size;
        return new Vector2(v.X * s.X - s.X * 0.5f, v.Y * s.Y - s.Y * 0.5f);
    }

    /// <summary>Canvas units from the canvas centre of a screen pixel.</summary>
    public Vector2 ScreenToCanvasPosition(Vector2 screen)
    {
        float s = Scale;
        return new Vector2((screen.X - Screen.Width * 0.5f) / s, (screen.Y - Screen.Height * 0.5f) / s);
    }

    /// <summary>The topmost raycast-target graphic under a screen point across all canvases, or null.</summary>
    public static Graphic? RaycastAt(Vector2 screen) => World.Current.TryModule<UIModule>()?.HitTest(screen);

    /// <summary>True when the pointer was over a raycast-target graphic at the start of this frame.</summary>
    public static bool IsPointerOverUI => World.Current.TryModule<UIModule>()?.PointerOverUI ?? false;

    internal override void OnAttached()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    protected override void OnEnable()
    {
        World.Current.Module<UIModule>().Canvases.Add(this);
        SyncToScreen();
    }

    protected override void OnDisable() => World.Current.TryModule<UIModule>()?.Canvases.Remove(this);

    /// <summary>Puts a top-level canvas at the screen centre with the canvas scale.</summary>
    internal void SyncToScreen()
    {
        if (RootCanvas != this) return;
        var t = Transform;
        float s = Scale;
        var size = Size;
        if (size != _laidOutSize)
        {
            // Another shape of screen: every element keeps its place against its anchor.
            bool first = _laidOutSize == Vector2.Zero;
            _laidOutSize = size;
            if (!first)
                foreach (var rect in SceneObject.GetComponentsInChildren<UIRect>(includeInactive: true))
                    if (!ReferenceEquals(rect.SceneObject, SceneObject)) rect.Reanchor();
        }
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        var scale = new Vector3(s, s, 1f);
        if (t.Parent is null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
            if (t.LocalScale != scale) t.LocalScale = scale;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        else
        {
            t.Position = pos;
            t.Rotation = Quaternion.Identity;
        }
    }
}
