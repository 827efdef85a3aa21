namespace Lumora.FilteredLogger.Config;

/// <summary>Chooses an output and what it shows.</summary>
public interface ILoggerOutputConfig
{
    /// <summary>Category rules; none means every message that passes <see cref="TypeFilter"/>.</summary>
    List<CategoryConfig>? Categories { get; }

    /// <summary>Severity mask.</summary>
    int TypeFilter { get; }

    /// <summary>The output class to instantiate.</summary>
    Type? OutputProviderType { get; }

    /// <summary>While this configuration is active the built-in default output is off.</summary>
    bool DisableBuiltInOutput { get; }
}
