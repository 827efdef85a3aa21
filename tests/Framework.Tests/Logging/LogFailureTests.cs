/*
 * Checks that failures in the logger's configuration, its outputs or the making of a message end
 * as log entries and not as exceptions. Break prepares one of two faulty setups and resets the
 * log, so that the logger meets the failure while it is configured; the other tests hand a bad
 * config, output or message to a logger that works. ThrowingLoader is discovered by the logger, so
 * its static switch decides whether it fails, and Dispose turns it off after each test.
 */
using Lumora;
using Lumora.Config;
using Lumora.FilteredLogger.Config;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Logging;

/// <summary>No call of the log facade throws, whatever the configuration, the outputs or the message do.</summary>
public class LogFailureTests : FrameworkTestBase
{
    public LogFailureTests()
    {
        RecordingOutput.Clear();
    }

    public override void Dispose()
    {
        // The switch is static: left on, it would make loggers built by later tests fail as well.
        ThrowingLoader.Enabled = false;
        base.Dispose();
    }

    public static TheoryData<string> BrokenSetups => new() { "corrupt configuration", "throwing loader" };

    private static void Break(string setup)
    {
        if (setup == "throwing loader")
        {
            ThrowingLoader.Enabled = true;
        }
        else
        {
            // The text is not valid JSON, and the provider set next makes the logger load its node
            // through LoadNode.
            TextResources.Set("Core/config", "{:}");
            LoggerConfiguratorOutputLoader.NodeProvider = LoggerConfiguratorService.LoadNode;
        }
        // Comes last, because the logger has to be built after the fault is in place.
        Log.Reset();
    }

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void A_logger_that_cannot_be_configured_falls_back_to_the_built_in_output_with_one_error(string setup)
    {
        Break(setup);

        Log.Info("first");
        Log.WarningFormat("second {0}", 2);
        Log.Error(() => "third");

        var logger = Log.Logger!;
        Assert.Same(logger.builtInOutputConfiguration, logger.DefaultOutputConfiguration);
        Assert.True(Logged(LogLevel.Info, "first"));
        Assert.True(Logged(LogLevel.Warning, "second 2"));
        Assert.True(Logged(LogLevel.Error, "third"));
        // Three messages but one error: the failure is reported once, not again with each message.
        Assert.Single(Messages(LogLevel.Error), m => m.Contains("failed; the outputs stay as they were.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_worker_thread_that_logs_under_a_broken_logger_still_reports_and_calls_back()
    {
        Break("throwing loader");
        var calledBack = false;

        var thread = ThreadUtility.RunMethodInThread(() => Log.Info("from the worker"), () => calledBack = true);

        // The time limit turns a hang of the worker into a failed test instead of a blocked run.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.True(calledBack);
        Assert.True(Logged(LogLevel.Info, "from the worker"));
        // The outcome line is logged by the thread helper itself, so it too has to get through the
        // broken logger.
        Assert.True(Logged(LogLevel.Info, $"[Thread / {thread.Name}] Result: Success"));
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    /// <summary>
    /// Each call is wrapped in an Action, so it runs inside Record.Exception and not while the data
    /// is built.
    /// </summary>
    public static TheoryData<string, Action> BadMessages => new()
    {
        { "missing format argument", () => Log.InfoFormat("{0} and {1}", "one") },
        { "missing argument of the array form", () => Log.ErrorFormat("{0}{1}{2}{3}", new object[] { "a" }) },
        { "argument whose text throws", () => Log.WarningFormat("value {0}", new ThrowingToString()) },
        { "message whose text throws", () => Log.Error(new ThrowingToString()) },
        { "builder that throws", () => Log.Warning(() => throw new InvalidOperationException("no text")) },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_message_that_cannot_be_made_text_is_written_as_a_note_and_never_throws(string name, Action log)
    {
        Log.AddConfig(new TestOutputConfig());

        var error = Record.Exception(log);

        Assert.Null(error);
        // The bad message is not swallowed: exactly one text arrives, a note in place of the
        // message.
        var text = Assert.Single(RecordingOutput.Texts);
        // Either wording passes; the case name in front tells which entry failed.
        Assert.True(text.Contains("could not be formatted", StringComparison.Ordinal) || text.Contains("could not be written", StringComparison.Ordinal), name + ": " + text);
    }

    [Fact]
    public void An_output_that_throws_does_not_stop_the_others_nor_the_caller()
    {
        Log.AddConfig(new TestOutputConfig { OutputProviderType = typeof(ThrowingOutput) });
        Log.AddConfig(new TestOutputConfig());

        Assert.Null(Record.Exception(() => Log.Error("still written")));
        Assert.Equal(new[] { "still written" }, RecordingOutput.Texts);
    }

    [Fact]
    public void A_config_that_cannot_be_added_or_removed_is_reported()
    {
        Assert.Null(Record.Exception(() => Log.AddConfig(null!)));
        Assert.Null(Record.Exception(() => Log.RemoveConfig(null!)));
        // One report for the null add and one for the null remove.
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m.StartsWith("Could not ", StringComparison.Ordinal)));
        // Neither call changed the list, which still holds its one entry.
        Assert.Single(Log.Logger!.outputConfigurations);
    }
}

public sealed class ThrowingOutput : Lumora.FilteredLogger.Output.ILoggerOutput
{
    /// <summary>
    /// Both overloads throw, so the output fails with or without a context.
    /// </summary>
    public void Log(object? message, uint priority, Severity severity, Veyra.Asset? context) => throw new IOException("output broken");

    public void Log(object? message, uint priority, Severity severity) => throw new IOException("output broken");
}

/// <summary>A discovered loader whose load fails, while enabled.</summary>
public sealed class ThrowingLoader : Lumora.FilteredLogger.ILoggerOutputConfigLoader
{
    /// <summary>
    /// Static because the logger creates the loader itself, which leaves tests no instance to set.
    /// </summary>
    public static bool Enabled;

    /// <summary>
    /// Empty accessors satisfy the interface without storing handlers; this loader never raises the
    /// event.
    /// </summary>
    public event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom { add { } remove { } }

    public bool AutogenerateCategories => false;

    /// <summary>
    /// Null while disabled means no config, so the loader adds nothing to the loggers of other
    /// tests.
    /// </summary>
    public ILoggerOutputConfig? Load() => Enabled ? throw new InvalidDataException("settings unreadable") : null;
}
