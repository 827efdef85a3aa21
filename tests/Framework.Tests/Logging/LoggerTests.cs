/*
 * Drives the Log facade and Logger with TestOutputConfig entries whose messages end up in
 * RecordingOutput, a static record that the constructor clears before each test. The tests cover
 * severity and category filters, late message building, the switch between built-in and added
 * outputs, formatting and logging during construction. Category tests add their rules, turn on
 * AutogenerateCategories and log through the probes, because the calling type and method decide
 * which categories a message has. ReentrantLoader is discovered by the logger and acts only while
 * its switch is on.
 */
using System.Runtime.CompilerServices;
using Lumora;
using Lumora.Assets;
using Lumora.FilteredLogger;
using Lumora.FilteredLogger.Config;
using Lumora.FilteredLogger.Output;
using Lumora.Web;
using Veyra;

namespace Framework.Tests.Logging;

public class LoggerTests : FrameworkTestBase
{
    public LoggerTests() => RecordingOutput.Clear();

    private sealed class CountingToString
    {
        /// <summary>
        /// Counts conversions, which shows whether and how often an argument was formatted.
        /// </summary>
        public int Calls;
        public override string ToString() { Calls++; return "converted"; }
    }

    private static TestOutputConfig Categorised(params CategoryConfig[] categories) => new() { Categories = categories.ToList() };

    [Fact]
    public void Format_arguments_are_not_converted_when_no_output_accepts()
    {
        // Info is outside this filter, so the first two calls must be turned away before an
        // argument is converted or a builder runs.
        var config = new TestOutputConfig { TypeFilter = (int)(Severity.Warning | Severity.Error) };
        Log.AddConfig(config);
        var arg = new CountingToString();
        var built = 0;

        Log.InfoFormat("a {0}", arg);
        Log.Info(() => { built++; return "never"; });

        Assert.Equal(0, arg.Calls);
        Assert.Equal(0, built);
        Assert.Empty(RecordingOutput.Records);

        Log.WarningFormat("a {0}", arg);
        // One accepting output, one conversion.
        Assert.Equal(1, arg.Calls);
        Assert.Equal(new[] { "a converted" }, RecordingOutput.Texts);
    }

    [Fact]
    public void Builder_runs_once_per_accepting_output()
    {
        Log.AddConfig(new TestOutputConfig());
        Log.AddConfig(new TestOutputConfig());
        var built = 0;
        Log.Warning(() => { built++; return "built"; });
        // The built text is not shared between outputs, so a builder with side effects repeats
        // them for each output that accepts the message.
        Assert.Equal(2, built);
        Assert.Equal(new[] { "built", "built" }, RecordingOutput.Texts);
    }

    [Fact]
    public void Deepest_matching_category_decides()
    {
        // The assets message matches both rules and the deeper one lets Info through. The web
        // message matches only "Lumora", which admits errors alone, and is dropped.
        Log.AddConfig(Categorised(
            new CategoryConfig("Lumora", (int)Severity.Error),
            new CategoryConfig("Lumora.Assets", (int)Severity.All)));
        Log.AutogenerateCategories = true;

        AssetsProbe.ClearCache("from assets");
        WebRequestProbe.Send("from web");

        Assert.Equal(new[] { "from assets" }, RecordingOutput.Texts);
    }

    // Compiled straight to fully optimized code, which inlines small callers such as the probes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LogFromOptimizedCode()
    {
        // These calls are made directly so that they can be inlined. If the logger then took this
        // method for the caller, the rules for the two silenced probes would not match and their
        // texts would get through.
        AssetsProbe.ClearCache("from assets");
        WebRequestProbe.Send("from web");
        GlobalProbe.Say("from global");
    }

    [Fact]
    public void Categories_name_the_caller_when_optimized_code_inlines_it()
    {
        Log.AddConfig(Categorised(
            new CategoryConfig("Lumora.Assets", (int)Severity.None),
            new CategoryConfig("GlobalProbe", (int)Severity.None)));
        Log.AutogenerateCategories = true;

        for (var i = 0; i < 3; i++) LogFromOptimizedCode();

        // Two of the three probes are silenced, so each of the three rounds leaves just the web
        // message.
        Assert.Equal(new[] { "from web", "from web", "from web" }, RecordingOutput.Texts);
    }

    [Fact]
    public void Categories_match_only_whole_dotted_prefixes()
    {
        // "Lumora.Asset" is a prefix of "Lumora.Assets" as text but ends inside a name part, and
        // "GlobalProbeX" is longer than the type's name. Neither matches, so None blocks nothing.
        Log.AddConfig(Categorised(
            new CategoryConfig("Lumora.Asset", (int)Severity.None),
            new CategoryConfig("GlobalProbeX", (int)Severity.None)));
        Log.AutogenerateCategories = true;

        AssetsProbe.ClearCache("not filtered by a partial word");
        GlobalProbe.Say("not filtered by a longer name");

        Assert.Equal(2, RecordingOutput.Records.Count);
    }

    [Fact]
    public void Type_without_namespace_is_matched_by_its_name_only()
    {
        Log.AddConfig(Categorised(new CategoryConfig("GlobalProbe", (int)Severity.Error)));
        Log.AutogenerateCategories = true;
        GlobalProbe.Say("hidden");
        Assert.Empty(RecordingOutput.Records);

        // Without a namespace the list stops at the type, with no "GlobalProbe.Say"; types in a
        // namespace get one entry per part, down to the method.
        Assert.Equal(new[] { "GlobalProbe" }, Logger.CategoriesOf(typeof(GlobalProbe), "Say"));
        Assert.Equal(
            new[] { "Lumora", "Lumora.Assets", "Lumora.Assets.AssetsProbe", "Lumora.Assets.AssetsProbe.ClearCache" },
            Logger.CategoriesOf(typeof(AssetsProbe), "ClearCache"));
        // A generic type appears by its bare name, so List<int> gives "List" and one rule covers
        // all its type arguments.
        Assert.Equal(new[] { "System", "System.Collections", "System.Collections.Generic", "System.Collections.Generic.List", "System.Collections.Generic.List.Add" },
            Logger.CategoriesOf(typeof(List<int>), "Add"));
    }

    [Fact]
    public void Minimum_priority_and_disabled_autogeneration()
    {
        // Every severity is let through here, so only the priority can reject the message, which
        // is logged with the default of 0.
        Log.AddConfig(Categorised(new CategoryConfig("Lumora.Assets", int.MaxValue, minimumPriority: 5)));
        Log.AutogenerateCategories = true;
        AssetsProbe.ClearCache("priority 0 is below 5");
        Assert.Empty(RecordingOutput.Records);

        // Without generated categories the message matches no rule, so the minimum priority no
        // longer applies.
        Log.AutogenerateCategories = false;
        AssetsProbe.ClearCache("no categories, no filtering");
        Assert.Single(RecordingOutput.Records);
    }

    [Fact]
    public void Duplicate_categories_warn_once_and_keep_the_first()
    {
        // The two filters differ so that the final check can tell which entry was kept: Error, the
        // first.
        var config = Categorised(
            new CategoryConfig("Lumora.Assets", (int)Severity.Error),
            new CategoryConfig("Lumora.Assets", (int)Severity.All));
        Log.AddConfig(config);

        var warnings = Messages(LogLevel.Warning).Where(m => m.Contains("duplicate categories")).ToList();
        Assert.Single(warnings);
        Assert.Equal(
            "Output config 'Framework.Tests.Logging.TestOutputConfig' contains duplicate categories:\nLumora.Assets\n" +
            "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.",
            warnings[0]);
        var entry = Log.Logger!.outputConfigurations.Single(c => c.config == config);
        Assert.Equal((int)Severity.Error, Assert.Single(entry.sortedCategories).logTypeFilter);
    }

    [Fact]
    public void Adding_a_loaded_config_again_warns_and_changes_nothing()
    {
        var config = new TestOutputConfig();
        Log.AddConfig(config);
        var count = Log.Logger!.outputConfigurations.Count;
        Log.AddConfig(config);
        Assert.Equal(count, Log.Logger.outputConfigurations.Count);
        // The warning goes through the logger itself, so it arrives at the config that was added
        // the first time.
        Assert.Equal(new[] { "You are trying to load already loaded config." }, RecordingOutput.Texts);
    }

    [Fact]
    public void Built_in_output_goes_off_and_comes_back()
    {
        var logger = Log.Logger!;
        // With no config added, the built-in output is the default one.
        Assert.Same(logger.builtInOutputConfiguration, logger.DefaultOutputConfiguration);
        var config = new TestOutputConfig();

        Log.AddConfig(config);
        Log.Info("only recorded");
        // Adding a config takes the built-in entry off the list, but the logger keeps the object,
        // and the same instance returns once the config is removed.
        Assert.DoesNotContain(logger.builtInOutputConfiguration!, logger.outputConfigurations);
        Assert.Same(config, logger.DefaultOutputConfiguration!.config);
        Assert.False(Logged(LogLevel.Info, "only recorded"));

        Log.RemoveConfig(config);
        Log.Info("to the engine");
        Assert.Same(logger.builtInOutputConfiguration, logger.DefaultOutputConfiguration);
        Assert.True(Logged(LogLevel.Info, "to the engine"));
        Assert.Equal(new[] { "only recorded" }, RecordingOutput.Texts);
    }

    [Fact]
    public void Configurations_with_the_same_output_class_share_one_output()
    {
        Log.AddConfig(new TestOutputConfig());
        Log.AddConfig(new TestOutputConfig { DisableBuiltInOutput = false });
        Log.Error("both");
        // Output instances are shared by class, while each config still passes the message on: one
        // instance, two records.
        Assert.Equal(1, RecordingOutput.Instances);
        Assert.Equal(2, RecordingOutput.Records.Count);
        Assert.Same(RecordingOutput.Records[0].Output, RecordingOutput.Records[1].Output);
    }

    [Fact]
    public void CanDisplayLog_asks_the_default_or_the_named_output()
    {
        var errorsOnly = new TestOutputConfig { TypeFilter = (int)Severity.Error };
        Log.AddConfig(errorsOnly);
        Assert.False(Log.CanDisplayLog(Severity.Info));
        Assert.True(Log.CanDisplayLog(Severity.Error));
        Assert.True(Log.CanDisplayLog(new TestOutputConfig { TypeFilter = 0 }, Severity.Info)); // not active: true
        // Here the config is active, so its filter decides, and a warning does not pass an
        // errors-only filter.
        Assert.False(Log.CanDisplayLog(errorsOnly, 3, Severity.Warning));
    }

    [Fact]
    public void Unknown_output_type_is_skipped_with_an_error()
    {
        // One config has no output type, the other a type that is not a logger output. Each is
        // reported once, and neither turns the built-in output off.
        Log.AddConfig(new TestOutputConfig { OutputProviderType = null });
        Log.AddConfig(new TestOutputConfig { OutputProviderType = typeof(string) });
        Assert.Single(Log.Logger!.outputConfigurations); // the built-in one
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m.Contains("it is skipped")));
    }

    /// <summary>
    /// With no arguments the text is not treated as a format, so its braces stay. The array form
    /// reports short.MaxValue as its count, whatever the array's length; here it holds four items.
    /// </summary>
    [Theory]
    [InlineData(0, "plain {0} {1}", "plain {0} {1}")]
    [InlineData(1, "one {0}", "one A")]
    [InlineData(2, "two {0}{1}", "two AB")]
    [InlineData(3, "three {0}{1}{2}", "three ABC")]
    [InlineData(short.MaxValue, "array {0}{1}{2}{3}", "array ABCD")]
    public void MessageArgs_formats_by_count(int count, string format, string expected)
    {
        var args = count switch
        {
            0 => new MessageArgs(format),
            1 => new MessageArgs(format, "A"),
            2 => new MessageArgs(format, "A", "B"),
            3 => new MessageArgs(format, "A", "B", "C"),
            _ => new MessageArgs(format, new object[] { "A", "B", "C", "D" }),
        };
        Assert.Equal(count, args.argsCount);
        Assert.Equal(expected, args.GetMessage());
    }

    [Fact]
    public void Facade_forms_carry_priority_severity_and_context()
    {
        Log.AddConfig(new TestOutputConfig());
        // Any asset can serve as context; only its presence is checked.
        var context = Font.GetBuiltin("Arial.ttf");
        Log.Info("m", 7u);
        Log.Warning("m", context);
        Log.ErrorFormat(9u, context, "{0}-{1}-{2}", 1, 2, 3);
        Log.InfoFormat(4u, "{0}", "x");

        // A form without a priority argument records 0, as the second entry shows.
        Assert.Equal(
            new[] { ("m", Severity.Info, 7u, false), ("m", Severity.Warning, 0u, true), ("1-2-3", Severity.Error, 9u, true), ("x", Severity.Info, 4u, false) },
            RecordingOutput.Records.Select(r => (r.Text, r.Severity, r.Priority, r.WithContext)));
    }

    [Fact]
    public void Messages_logged_while_the_logger_is_built_are_dropped()
    {
        ReentrantLoader.Enabled = true;
        try
        {
            Log.Reset();
            Assert.True(Log.IsCreated);
            Assert.Null(ReentrantLoader.LoggerSeenDuringLoad);
            // Null is also the initial value of LoggerSeenDuringLoad, so this flag is what proves
            // that Load ran during construction.
            Assert.True(ReentrantLoader.WasConstructing);
        }
        finally
        {
            // The switch is static and would otherwise stay on for loggers built by later tests.
            ReentrantLoader.Enabled = false;
        }
    }
}

/// <summary>A discovered loader that logs from inside the logger's construction.</summary>
public sealed class ReentrantLoader : ILoggerOutputConfigLoader
{
    /// <summary>
    /// Static, like the two results below, because the logger creates the loader and the test never
    /// holds the instance.
    /// </summary>
    public static bool Enabled;
    public static Logger? LoggerSeenDuringLoad;
    public static bool WasConstructing;

    public event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom { add { } remove { } }

    public bool AutogenerateCategories => false;

    public ILoggerOutputConfig? Load()
    {
        // While disabled it supplies no config and leaves the results untouched.
        if (!Enabled) return null;
        WasConstructing = Log.IsConstructing;
        // Logs before reading Log.Logger: had this call started to build another logger, Load
        // would be entered again.
        Log.Info("during construction");
        LoggerSeenDuringLoad = Log.Logger;
        return null;
    }
}
