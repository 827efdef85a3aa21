using Veyra;

/// <summary>Marks the ground.</summary>
public class Ground : Behaviour
{
}
