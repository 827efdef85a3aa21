using System.Numerics;

/// <summary>The tracked touch as handed to every subscriber (a copy).</summary>
public struct TouchInput
{
    public Vector2 FirstWorldPosition;
    public Vector2 WorldPosition;
    public Vector2 FirstScreenPosition;
    public Vector2 ScreenPosition;
    public Vector2 DeltaScreenPosition;
    public Vector2 DeltaWorldPosition;
    public TouchPhase Phase;
}
