using System.Numerics;

namespace Veyra;

/// <summary>One finger of the platform touch list. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchState Phase);
