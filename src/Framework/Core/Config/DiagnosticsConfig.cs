using Lumora.Config;

namespace Lumora;

/// <summary>Whether misuse reported through <see cref="Exceptions"/> is thrown or only logged.</summary>
public class DiagnosticsConfig : ConfigNode
{
    public const string ConfigKey = "diagnostics";
    public const string DefaultAssetName = "Diagnostics Config Node";

    public bool throwExceptions = true;

    public override string Key => ConfigKey;
}
