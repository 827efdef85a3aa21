/*
 * Holds a fixed table of names and version strings, built once by Build before Modules is first
 * read and shared by every reader after that. Entry order is part of the data, so a new entry
 * belongs at the place where it should be reported. The last three entries describe the app
 * itself, not a module.
 */
using System.Collections.ObjectModel;

namespace Tessaro.Pocket;

/// <summary>The framework modules built into the app and the app's own identity, in the order they are reported to crash reports.</summary>
public static class MivraCoreModules
{
    public static readonly IReadOnlyDictionary<string, string> Modules = Build();

    private static ReadOnlyDictionary<string, string> Build()
    {
        // OrderedDictionary enumerates in insertion order, which a plain Dictionary does not
        // promise. Ordinal comparison makes keys case-sensitive. The index initialisers assign
        // rather than add, so a repeated key would silently replace the earlier value and keep its
        // position instead of throwing.
        var modules = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["core"] = "3.12.0.4/beta",
            ["core_config"] = "3.12.0.4/beta",
            ["core_initialization"] = "3.12.0.4/beta",
            ["component_host"] = "3.12.0.4/beta",
            ["main_thread_dispatch"] = "3.12.0.4/beta",
            ["worker_threads"] = "3.12.0.4/beta",
            ["property_tree"] = "2.4.1.0/beta",
            ["json"] = "2.4.1.0/beta",
            ["reflection_utility"] = "2.4.1.0/beta",
            ["text_utility"] = "2.4.1.0/beta",
            ["font_utility"] = "2.4.1.0/beta",
            ["cryptography_utility"] = "2.4.1.0/beta",
            ["file_utility"] = "2.4.1.0/beta",
            ["logger"] = "1.9.3.2/beta",
            ["filtered_logger"] = "1.9.3.2/beta",
            ["logger_configurator"] = "1.9.3.2/beta",
            ["logger_outputs"] = "1.9.3.2/beta",
            ["assets"] = "2.7.0.1/beta",
            ["assets_cache"] = "2.7.0.1/beta",
            ["assets_requests"] = "2.7.0.1/beta",
            ["remote_config"] = "1.6.2.0/beta",
            ["remote_config_android"] = "1.6.2.0/beta",
            ["analytics"] = "1.8.0.3/beta",
            ["analytics_android"] = "1.8.0.3/beta",
            ["crash_reports"] = "1.8.0.3/beta",
            ["social_network"] = "1.3.1.0/beta",
            ["privacy"] = "2.2.4.0/beta",
            ["consent_storage"] = "2.2.4.0/beta",
            ["consent_screens"] = "2.2.4.0/beta",
            ["privacy_policy_view"] = "2.2.4.0/beta",
            ["application_metadata"] = "2.2.4.0/beta",
            ["advertising_id"] = "2.2.4.0/beta",
            ["cross_promo"] = "4.0.3.1/beta",
            ["cross_promo_kestrel"] = "4.0.3.1/beta",
            ["Bundle Version"] = "0.1.0",
            ["Product Name"] = "Quorra Dart 3D",
            ["Application Identifier"] = "com.quorra.dart",
        };
        // The wrapper is a view, not a copy; the table stays fixed because no reference to the
        // inner dictionary leaves this method.
        return new ReadOnlyDictionary<string, string>(modules);
    }
}
