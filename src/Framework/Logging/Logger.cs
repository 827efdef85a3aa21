/*
 * Filters log messages and passes them to the active outputs. A Log or LogFormat call goes to
 * Dispatch, which asks CanDisplayLog about each entry of outputConfigurations, produces the text
 * when an entry accepts it and writes it to that entry's output. Categories come from the call
 * stack, at the first output that needs them, and are shared by the rest. The constructor and
 * AddConfig fill the list through ProcessConfig, which finds or creates the output and sorts the
 * categories as the filter needs them; RemoveConfig takes entries out. Problems with a
 * configuration are reported through the same Log methods to the outputs already active.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security;
using System.Reflection;
using System.Text;
using Lumora.FilteredLogger.Config;
using Lumora.FilteredLogger.Output;
using Lumora.Utility;
using Context = global::Veyra.Asset;

namespace Lumora.FilteredLogger;

/// <summary>
/// Holds the output configurations and decides, per message and output, whether the output shows
/// it: by severity mask, then by the deepest configured category that matches the caller's
/// namespace, type and method.
/// </summary>
public class Logger
{
    public const uint DefaultPriority = 0;

    /// <summary>One active output: its configuration, its output object and its categories, deepest first.</summary>
    public sealed class OutputConfiguration
    {
        public OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, List<CategoryConfig> sortedCategories)
        {
            this.config = config;
            this.output = output;
            this.sortedCategories = sortedCategories;
        }

        public readonly ILoggerOutputConfig config;
        public readonly ILoggerOutput output;
        /// <summary>
        /// CanDisplayLog stops at its first match, so this order decides which category wins.
        /// </summary>
        public readonly List<CategoryConfig> sortedCategories;
    }

    /// <summary>
    /// Compared with the type names of stack frames, to skip the logging classes when looking for
    /// the caller.
    /// </summary>
    public readonly string logClassName;
    public readonly string loggerClassName;
    /// <summary>
    /// Kept here even while it is out of the list, so RemoveConfig can put it back.
    /// </summary>
    public readonly OutputConfiguration? builtInOutputConfiguration;
    public readonly List<OutputConfiguration> outputConfigurations = new();

    public Logger() : this(loadOutputConfigs: true)
    {
    }

    /// <summary>A logger on the built-in output alone when <paramref name="loadOutputConfigs"/> is false (the fallback when configuring failed).</summary>
    internal Logger(bool loadOutputConfigs)
    {
        logClassName = typeof(global::Lumora.Log).FullName!;
        loggerClassName = typeof(Logger).FullName!;
        builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig(), outputConfigurations);
        // In the list before the loading step, so that messages logged during loading have an
        // output to go to.
        if (builtInOutputConfiguration is not null) outputConfigurations.Add(builtInOutputConfiguration);
        UpdateDefaultOutputConfiguration();
        Initializer = new LoggerOutputInitializer(this);
        if (loadOutputConfigs) Initializer.LoadOutputsConfigs();
        else AutogenerateCategories = true;
    }

    /// <summary>
    /// Used for questions that name no output; Dispatch goes through the whole list and does not
    /// consult it.
    /// </summary>
    public OutputConfiguration? DefaultOutputConfiguration { get; private set; }

    /// <summary>
    /// While this is off, dispatched messages carry no categories and the category entries of the
    /// outputs have no effect.
    /// </summary>
    public bool AutogenerateCategories { get; set; }

    /// <summary>The initializer that found the application's configuration loaders.</summary>
    public LoggerOutputInitializer Initializer { get; }

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void Log(object? message, uint priority, Severity severity) => Dispatch(message, null, default, false, priority, severity, null, false);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void Log(object? message, uint priority, Severity severity, Context? context) => Dispatch(message, null, default, false, priority, severity, context, true);

    /// <summary>
    /// Dispatch takes a null builder to mean that there is none, so a null from the caller is
    /// replaced by a builder of empty text.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity) => Dispatch(null, messageBuilder ?? EmptyBuilder, default, false, priority, severity, null, false);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity, Context? context) => Dispatch(null, messageBuilder ?? EmptyBuilder, default, false, priority, severity, context, true);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void LogFormat(MessageArgs messageArgs, uint priority, Severity severity) => Dispatch(null, null, messageArgs, true, priority, severity, null, false);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public void LogFormat(MessageArgs messageArgs, uint priority, Severity severity, Context? context) => Dispatch(null, null, messageArgs, true, priority, severity, context, true);

    private static readonly Func<string> EmptyBuilder = static () => string.Empty;

    /// <summary>
    /// The withContext flag keeps a null context apart from no context at all, as the two lead to
    /// different methods of the output.
    /// </summary>
    private void Dispatch(object? message, Func<string>? builder, MessageArgs args, bool isFormat, uint priority, Severity severity, Context? context, bool withContext)
    {
        List<string>? categories = null;
        // Filled at the first output that accepts the message and reused for the next ones. If
        // formatting throws it stays null, and the next output tries again.
        string? formatted = null;
        // An index loop, because an output or a builder may add or remove configurations while it
        // runs; a foreach over the list would throw after such a change. The catch ends the loop
        // when the list became shorter after the Count check.
        for (var i = 0; i < outputConfigurations.Count; i++)
        {
            OutputConfiguration configuration;
            try { configuration = outputConfigurations[i]; }
            catch (ArgumentOutOfRangeException) { break; }
            try
            {
                if (!CanDisplayLog(configuration, priority, severity, ref categories)) continue;
                object? text = builder is not null ? builder() : isFormat ? formatted ??= args.GetMessage() : message;
                Write(configuration.output, text, priority, severity, context, withContext);
            }
            catch (Exception e)
            {
                // A message builder or a message's text form that throws: the output gets a note instead.
                WriteFailure(configuration.output, message ?? builder, e, priority, severity, context, withContext);
            }
        }
    }

    private static void Write(ILoggerOutput output, object? text, uint priority, Severity severity, Context? context, bool withContext)
    {
        if (withContext) output.Log(text, priority, severity, context);
        else output.Log(text, priority, severity);
    }

    private static void WriteFailure(ILoggerOutput output, object? message, Exception e, uint priority, Severity severity, Context? context, bool withContext)
    {
        var note = string.Format(CultureInfo.InvariantCulture, "A log message ({0}) could not be written: {1}: {2}",
            message?.GetType().FullName ?? "null", e.GetType().Name, e.Message);
        try
        {
            Write(output, note, priority, severity, context, withContext);
        }
        catch (Exception)
        {
            // The output itself fails; there is nowhere left to report it.
        }
    }

    /// <summary>Whether the default output would show such a message.</summary>
    public bool CanDisplayLog(uint priority, Severity severity, ref List<string>? categories) =>
        CanDisplayLog(DefaultOutputConfiguration, priority, severity, ref categories);

    /// <summary>Whether the output configured by <paramref name="outputConfig"/> would show such a message; true when it is not active.</summary>
    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref List<string>? categories)
    {
        var found = Find(outputConfig);
        return found is null || CanDisplayLog(found, priority, severity, ref categories);
    }

    public bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, ref List<string>? categories)
    {
        if (configuration is null) return true;
        // The severity is tested as bits of the mask: a value of 4 against a mask of 3 gives 0,
        // and the message is dropped.
        if (((int)severity & configuration.config.TypeFilter) == 0) return false;
        if (configuration.sortedCategories.Count == 0) return true;
        if (categories is null)
        {
            if (!AutogenerateCategories) return true;
            // Stored in the caller's variable, so later outputs of the same message need no second
            // stack walk. The empty list records that the walk found no caller.
            categories = GenerateCategories(null) ?? new List<string>();
        }
        if (categories.Count == 0) return true;
        // The first entry that matches has the last word. With entries Game.Player (minimum 2) and
        // Game (minimum 0), a message from Game.Player.Jump at priority 1 is dropped by
        // Game.Player, although Game would let it through.
        foreach (var entry in configuration.sortedCategories)
        {
            if (!categories.Contains(entry.category)) continue;
            return ((int)severity & entry.logTypeFilter) != 0 && priority >= entry.minimumPriority;
        }
        // No configured category fits the caller, so the severity mask alone has decided.
        return true;
    }

    /// <summary>
    /// The caller's categories: every dotted prefix of "Namespace.Type.Method" (a type without a
    /// namespace gives its name alone), appended to <paramref name="existing"/> when given.
    /// </summary>
    public List<string>? GenerateCategories(List<string>? existing)
    {
        // Leaves out this method's own frame and asks for no file information.
        var frames = new StackTrace(1, false).GetFrames();
        MethodBase? caller = null;
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null) continue;
            var name = type.FullName;
            if (name == logClassName || name == loggerClassName) continue;
            caller = method;
            break;
        }
        if (caller is null) return existing;
        var generated = CategoriesOf(caller.DeclaringType!, caller.Name);
        if (existing is null) return generated;
        existing.AddRange(generated);
        return existing;
    }

    internal static List<string> CategoriesOf(Type type, string methodName)
    {
        var typeName = type.Name;
        if (type.IsGenericType && typeName.Length >= 2) typeName = typeName[..^2];
        var ns = type.Namespace;
        if (string.IsNullOrEmpty(ns)) return new List<string> { typeName };
        var full = ns + "." + typeName + "." + methodName;
        var result = new List<string>();
        // Game.UI.Menu.Open gives Game, Game.UI and Game.UI.Menu here; the line after the loop
        // adds the full name.
        for (var i = full.IndexOf('.'); i >= 0; i = full.IndexOf('.', i + 1)) result.Add(full[..i]);
        result.Add(full);
        return result;
    }

    public void AddConfig(ILoggerOutputConfig config)
    {
        var processed = ProcessConfig(config, outputConfigurations);
        if (processed is null) return;
        // Done only after the new configuration was accepted, so a rejected one does not cost the
        // program its built-in output.
        if (config.DisableBuiltInOutput && builtInOutputConfiguration is not null) outputConfigurations.Remove(builtInOutputConfiguration);
        outputConfigurations.Add(processed);
        UpdateDefaultOutputConfiguration();
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        var found = Find(config);
        if (found is null) return;
        outputConfigurations.Remove(found);
        // The built-in output returns when the last configuration that disabled it is gone. The
        // entry was removed first so that it is not counted here.
        if (config.DisableBuiltInOutput && builtInOutputConfiguration is not null
            && !outputConfigurations.Any(c => c.config.DisableBuiltInOutput)
            && !outputConfigurations.Contains(builtInOutputConfiguration))
        {
            outputConfigurations.Add(builtInOutputConfiguration);
        }
        UpdateDefaultOutputConfiguration();
    }

    private OutputConfiguration? Find(ILoggerOutputConfig config)
    {
        foreach (var c in outputConfigurations)
            if (ReferenceEquals(c.config, config)) return c;
        return null;
    }

    private void UpdateDefaultOutputConfiguration()
    {
        // The first entry in list order that disables the built-in output wins.
        DefaultOutputConfiguration = outputConfigurations.FirstOrDefault(c => c.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
    }

    private OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, List<OutputConfiguration> list)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (list.Any(c => ReferenceEquals(c.config, config)))
        {
            Log("You are trying to load already loaded config.", 0, Severity.Warning);
            return null;
        }

        var outputType = config.OutputProviderType;
        // Configurations that name the same output type share one output object; a new one is
        // created only when no active entry has that type.
        var output = outputType is null ? null : list.FirstOrDefault(c => c.config.OutputProviderType == outputType)?.output;
        if (output is null)
        {
            if (outputType is null)
            {
                Log($"Output config '{config.GetType().FullName}' names no output type that can be found; it is skipped.", 0, Severity.Error);
                return null;
            }
            try
            {
                // The cast gives null when the type is no logger output, which ends in the same
                // message as the exceptions caught below. Other exceptions reach the caller.
                output = ReflectionUtility.CreateInstance(outputType) as ILoggerOutput;
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException or ArgumentException)
            {
                output = null;
            }
            if (output is null)
            {
                Log($"Output config '{config.GetType().FullName}' names the output type '{outputType.FullName}', which cannot be created as a logger output; it is skipped.", 0, Severity.Error);
                return null;
            }
        }

        // Sorts by the number of dotted parts, so Game.UI.Menu (3) comes before Game (1). The sort
        // is stable: entries of equal depth keep the order of the configuration.
        var sorted = (config.Categories ?? new List<CategoryConfig>())
            .OrderByDescending(c => (c.category ?? string.Empty).Split('.').Length)
            .ToList();
        var duplicates = sorted.GroupBy(c => c.category, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0)
        {
            // Goes to the outputs already active, since the new one is not in the list yet. The
            // text is built only if one of them accepts the warning.
            Log(() =>
            {
                var sb = new StringBuilder();
                sb.Append("Output config '").Append(config.GetType().FullName).Append("' contains duplicate categories:").Append('\n');
                foreach (var d in duplicates) sb.Append(d).Append('\n');
                sb.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
                return sb.ToString();
            }, 0, Severity.Warning);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Add returns false for a name seen before, so the first entry of each name stays and
            // the depth order is kept.
            sorted = sorted.Where(c => seen.Add(c.category)).ToList();
        }
        return new OutputConfiguration(config, output, sorted);
    }
}
