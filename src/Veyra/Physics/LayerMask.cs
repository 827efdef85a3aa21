namespace Veyra;

/// <summary>A set of layers (0..31) as a bit mask: bit n set means layer n is included.</summary>
public readonly struct LayerMask
{
    private LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask Everything => new(-1);

    /// <summary>A mask holding exactly the given layers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0..31.</exception>
    public static LayerMask FromLayers(params int[] layers)
    {
        int v = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers are 0..31.");
            v |= 1 << layer;
        }
        return new LayerMask(v);
    }

    /// <summary>Bit n of <paramref name="value"/> includes layer n.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    public override string ToString() => "LayerMask(0x" + Value.ToString("X8") + ")";
}
