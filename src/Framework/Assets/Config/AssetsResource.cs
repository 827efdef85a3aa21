namespace Lumora.Assets.Config;

/// <summary>A named downloadable resource with its default variant or its named variants.</summary>
[Serializable]
public class AssetsResource
{
    /// <summary>The resource's name.</summary>
    public string identifier = string.Empty;

    /// <summary>Used when <see cref="variants"/> is empty.</summary>
    public AssetsResourceVariant defaultVariant = new();

    public List<AssetsResourceVariant> variants = new();

    public bool HasVariants => variants is { Count: > 0 };

    /// <summary><see cref="variants"/> when there are any, else the default variant alone.</summary>
    public IEnumerable<AssetsResourceVariant> GetVariants() => HasVariants ? variants : new[] { defaultVariant };
}
