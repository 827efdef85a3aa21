namespace Lumora.Assets.Config;

/// <summary>Editing tools: offers the identifiers of the configured resources.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public class AssetsResourceSelectorAttribute : Attribute
{
    public const string ConfigPath = "CoreAssets/resources";
    public const string FieldName = "identifier";

    public string Path => ConfigPath;

    public string Field => FieldName;
}
