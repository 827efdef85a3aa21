namespace Lumora.Assets.Config;

/// <summary>Editing tools: offers a list of variant names (none unless given).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public class AssetsResourceVariantSelectorAttribute : Attribute
{
    public AssetsResourceVariantSelectorAttribute(params string[] variants) => Variants = variants ?? Array.Empty<string>();

    public string[] Variants { get; }
}
