using System.Numerics;
using Veyra;

/// <summary>Conversions through the main camera shared by touch, hand pointer and UI.</summary>
public static class GameCamera
{
    public static Vector2 ScreenToWorld2D(Vector2 screen) => screen;
}
