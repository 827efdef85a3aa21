namespace Veyra.Animation;

/// <summary>What a curve returns outside its first and last key.</summary>
public enum CurveWrap
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,

    /// <summary>The curve repeats.</summary>
    Loop,

    /// <summary>The curve repeats, every other time backwards.</summary>
    PingPong,
}
