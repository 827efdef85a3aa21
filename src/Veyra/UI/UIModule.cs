using System.Numerics;

namespace Veyra;

/// <summary>
/// Keeps canvases on the screen and routes the pointer to UI controls at the start of each frame,
/// before behaviours update. The pointer is the first touch when there is one, else the mouse with
/// its left button. A control gets down, drag and up; a click needs down and up on the same control.
/// </summary>
internal sealed class UIModule : WorldModule
{
    public readonly List<Canvas> Canvases = new();
    private Selectable? _pressed;
    private Selectable? _hovered;

    public bool PointerOverUI { get; private set; }

    public override void FrameStart()
    {
        foreach (var c in Canvases) c.SyncToScreen();
        ProcessPointer();
    }

    /// <summary>Top-level canvases in draw order (lowest sort order first, then enable order).</summary>
    public List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>(Canvases.Count);
        foreach (var c in Canvases)
            if (c.RootCanvas == c) list.Add(c);
        // Stable: equal sort orders keep enable order.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.SortOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    /// <summary>Visible graphics of a canvas, parents before children (the draw order).</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        Visit(canvas.Transform);

        void Visit(Transform t)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
    }

    public Graphic? HitTest(Vector2 screen)
    {
        var order = DrawOrder();
        var graphics = new List<Graphic>();
        for (int ci = order.Count - 1; ci >= 0; ci--)
        {
            var canvas = order[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.SyncToScreen();
            graphics.Clear();
            CollectGraphics(canvas, graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.Color.A > 0f && g.Rect.ContainsScreenPoint(screen)) return g;
            }
        }
        return null;
    }

    private static Selectable? ControlOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void ProcessPointer()
    {
        // The raw pointer: modal screens are UI too, and they hold the pointer away from the game only.
        var input = World.Current.Input;
        Vector2 pos;
        bool down, held, up;
        if (input.Touches.Count > 0)
        {
            var t = input.Touches[0];
            pos = t.Position;
            down = t.Phase == TouchState.Began;
            up = t.Phase is TouchState.Ended or TouchState.Canceled;
            held = !up;
        }
        else
        {
            pos = input.MousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
        }

        var hit = HitTest(pos);
        PointerOverUI = hit is not null;
        var control = ControlOf(hit);

        if (_hovered != control)
        {
            if (_hovered is not null && EngineObject.IsAlive(_hovered)) _hovered.IsPointerInside = false;
            _hovered = control;
        }
        if (control is not null) control.IsPointerInside = true;

        if (_pressed is not null && !EngineObject.IsAlive(_pressed)) _pressed = null;

        if (down && control is not null && control.Interactable)
        {
            _pressed = control;
            control.IsPressed = true;
            Guard(() => control.PointerDown(pos));
        }
        else if (held && !up && _pressed is not null)
        {
            var p = _pressed;
            Guard(() => p.PointerDrag(pos));
        }

        if (up && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            p.IsPressed = false;
            Guard(() => p.PointerUp(pos, control == p));
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public override void Dispose()
    {
        Canvases.Clear();
        _pressed = null;
        _hovered = null;
    }
}
