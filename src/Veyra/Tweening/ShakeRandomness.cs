namespace Veyra.Tweening;

/// <summary>How a shake picks the direction of each swing.</summary>
public enum ShakeRandomness
{
    /// <summary>Each swing roughly reverses the previous one, tilted by up to the full randomness angle.</summary>
    Full,

    /// <summary>Swings alternate back and forth along nearly the same line (a quarter of the randomness), at full strength.</summary>
    Harmonic,
}
