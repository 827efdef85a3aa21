/// <summary>Phase of the game's single tracked touch.</summary>
public enum TouchPhase
{
    Started = 0,
    Moved = 1,
    Ended = 2,
    NotActive = 3,
}
