using Veyra;

/// <summary>Marks a water surface.</summary>
public class Water : Behaviour
{
}
