/// <summary>Receives a copy of the tracked touch.</summary>
public delegate void TouchEvent(TouchInput touch);
