namespace Veyra;

/// <summary>
/// Base of data objects the engine creates through its own factory rather than a constructor
/// call by the caller (fonts, configuration assets). <see cref="Create"/> is that factory.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Creates an asset of <paramref name="type"/> with its parameterless constructor (public or not).</summary>
    public static Asset Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Asset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete asset type.", nameof(type));
        var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = type.Name;
        return asset;
    }
}
