namespace Tessaro.Pocket;

/// <summary>Which source the next full-screen show of a mechanism takes.</summary>
public enum NextAdSource
{
    /// <summary>The own ad, because the count-based interval gives it this turn.</summary>
    OwnTurn,

    /// <summary>The mediated ad.</summary>
    Mediated,

    /// <summary>The own ad, because no mediated ad is there.</summary>
    OwnFallback,

    /// <summary>Nothing: the show fails.</summary>
    None,
}
