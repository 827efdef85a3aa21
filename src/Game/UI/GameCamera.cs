using System.Numerics;
using Veyra;

/// <summary>Conversions through the main camera shared by touch, the hand pointer and the UI.</summary>
public static class GameCamera
{
    /// <summary>The main camera's screen-to-world conversion at depth 0, reduced to x and y; zero without a camera.</summary>
    public static Vector2 ScreenToWorld2D(Vector2 screen)
    {
        if (Camera.Main is not { } camera) return Vector2.Zero;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>Canvas units from the centre of the canvas enclosing <paramref name="component"/>.</summary>
    public static Vector2 ToCanvasPosition(Component component, Vector3 worldPos)
    {
        var canvas = component.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null || Camera.Main is not { } camera) return Vector2.Zero;
        return canvas.WorldToCanvasPosition(camera, worldPos);
    }

    /// <summary>Places a UI element at a screen pixel (under a canvas, world positions are screen pixels).</summary>
    public static void SetScreenPosition(Transform element, Vector3 screen) => element.Position = screen;
}
