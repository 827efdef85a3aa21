/*
 * Gives the program static logging calls and hands them to one shared Logger that is built on
 * first use. A call to Info, Warning or Error reads the Logger property; when that finds nothing,
 * Create builds a logger under Gate and publishes it in State, with a logger on the built-in
 * output alone as the fallback. The three message groups offer the same shapes: a plain object, a
 * message builder, or a format with arguments, each with an optional priority and context.
 * CanDisplayLog asks the filter without writing, AddConfig and RemoveConfig change the outputs,
 * and Reset clears State under the same lock.
 */
using System.Runtime.CompilerServices;
using System.Security;
using Lumora.FilteredLogger;
using Lumora.FilteredLogger.Config;
using Context = global::Veyra.Asset;

namespace Lumora;

/// <summary>
/// The one entry point for messages of the framework, the SDK and the game. Every call goes to
/// the filtered logger, which decides per output from severity, priority and the caller's
/// namespace whether to show it. Format forms and message builders run only for accepting outputs.
/// No call of the facade throws: a logger that cannot be configured falls back to the built-in
/// output, and a message that cannot be turned into text is written as a note saying so.
/// Every entry point is kept out of line and keeps its caller out of line too, so the caller's
/// stack frame (which gives the categories) survives inlining in optimized builds.
/// </summary>
public static class Log
{
    /// <summary>
    /// Serializes Create and Reset. It lives outside State, so resetting State does not replace the
    /// lock while another thread holds it.
    /// </summary>
    private static readonly object Gate = new();
    private sealed class State : global::Veyra.StaticState<State>
    {
        public Logger? Logger;
        /// <summary>
        /// Written only by Create while it holds Gate, so a thread that sees it set under the lock
        /// is the one doing the building.
        /// </summary>
        public bool IsConstructing;
    }

    /// <summary>
    /// Returns a reference to the field and not a copy, because Volatile.Read and Volatile.Write
    /// need the field's own address. Each use goes through State.Current again and so follows
    /// whichever State is current.
    /// </summary>
    private static ref Logger? _logger => ref State.Current.Logger;

    /// <summary>True while the logger is being built; messages logged meanwhile are dropped.</summary>
    public static bool IsConstructing { get => State.Current.IsConstructing; private set => State.Current.IsConstructing = value; }

    /// <summary>The logger, built on first use.</summary>
    public static Logger? Logger
    {
        get
        {
            // Pairs with the volatile write in Create: a thread that sees the reference also sees
            // the finished object, so the usual call takes no lock.
            var logger = Volatile.Read(ref _logger);
            // Null comes back when the call was made from inside the construction, which is why
            // the members of this class check the result before using it.
            return logger ?? Create();
        }
    }

    /// <summary>
    /// Reads through Logger, so asking builds the logger when there is none yet. The answer is
    /// false for code that runs inside the construction.
    /// </summary>
    public static bool IsCreated => Logger is not null;

    public static bool AutogenerateCategories
    {
        get => Logger?.AutogenerateCategories ?? false;
        // Takes the logger once into a local. With no logger the value is dropped and not
        // remembered for later.
        set { var logger = Logger; if (logger is not null) logger.AutogenerateCategories = value; }
    }

    /// <summary>
    /// Adding an instance that is already active changes nothing and logs a warning, because the
    /// logger compares configurations by reference.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => ChangeConfigs(config, add: true);

    /// <summary>
    /// Needs the same instance that was added; another object with equal content is not found and
    /// the outputs stay as they are.
    /// </summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => ChangeConfigs(config, add: false);

    // A configuration that cannot be used is reported, and the outputs stay as they were.
    private static void ChangeConfigs(ILoggerOutputConfig? config, bool add)
    {
        // One local for the whole method, so the change and any report about it go to the same
        // logger even if Reset runs in between.
        var logger = Logger;
        // During construction there is no logger, and the request is dropped without a message.
        if (logger is null) return;
        try
        {
            // Inside the try, so a null configuration ends as an error message in the log and not
            // as an exception for the caller.
            ArgumentNullException.ThrowIfNull(config);
            if (add) logger.AddConfig(config);
            else logger.RemoveConfig(config);
        }
        catch (Exception e)
        {
            // For a null configuration the type name is null and joins as nothing, so the quotes
            // in the message are empty. The exception is appended with its full text, including
            // the stack trace.
            logger.Log((add ? "Could not add the output config '" : "Could not remove the output config '") + config?.GetType().FullName + "':\n" + e,
                FilteredLogger.Logger.DefaultPriority, Severity.Error);
        }
    }

    /// <summary>
    /// Asks with priority 0, which a matching category lets through only when its minimum priority
    /// is not above 0.
    /// </summary>
    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(FilteredLogger.Logger.DefaultPriority, severity);

    /// <summary>
    /// Answers for the logger's default output alone. Another active output may decide differently,
    /// so false does not prove that the message would appear nowhere.
    /// </summary>
    public static bool CanDisplayLog(uint priority, Severity severity)
    {
        // Null tells the logger that no categories are known yet. It walks the stack for them only
        // if category generation is on and the output has categories to compare.
        List<string>? categories = null;
        // No logger gives false, in line with messages being dropped during construction.
        return Logger?.CanDisplayLog(priority, severity, ref categories) ?? false;
    }

    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) => CanDisplayLog(outputConfig, FilteredLogger.Logger.DefaultPriority, severity);

    /// <summary>
    /// Asks about one given configuration. One that is not active, or null, is not found by the
    /// logger and gives true, so true does not mean that the output exists.
    /// </summary>
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        List<string>? categories = null;
        return Logger?.CanDisplayLog(outputConfig, priority, severity, ref categories) ?? false;
    }

    /// <summary>Drops the logger so the next message builds a fresh one (tests, orderly restarts).</summary>
    public static void Reset()
    {
        // Waits until a construction on another thread has finished, so State is not reset between
        // the steps of Create.
        lock (Gate)
        {
            State.Reset();
        }
    }

    private static Logger? Create()
    {
        // Threads that arrive during the construction wait here and then take the finished logger
        // from the check below, so their messages are delayed and not dropped.
        lock (Gate)
        {
            // Second look under the lock: of two threads that both read null, the later one finds
            // the logger of the first and does not build another.
            if (_logger is not null) return _logger;
            // A lock can be entered again by the thread that holds it. A message logged through
            // the facade while the logger is being built, for example by an output's constructor,
            // therefore comes back here, and null stops it from starting a second construction
            // inside the first.
            if (IsConstructing) return null;
            IsConstructing = true;
            try
            {
                Logger logger;
                Exception? failure = null;
                try
                {
                    // Sets up the built-in output and then loads the application's configurations;
                    // an exception from either step leads to the fallback.
                    logger = new Logger();
                }
                catch (Exception e)
                {
                    // Whatever went wrong while reading the application's settings, the log keeps working on its built-in output.
                    failure = e;
                    // Starts over with a new object, so nothing half-configured is kept. This
                    // constructor skips the loading step and turns category generation on.
                    logger = new Logger(loadOutputConfigs: false);
                }
                // Published before the flag is cleared and before the failure is reported. An
                // output that logs through the facade while it writes that report then gets this
                // logger; with the field still null it would start a second construction.
                Volatile.Write(ref _logger, logger);
                IsConstructing = false;
                if (failure is not null)
                    logger.Log("The logger could not be configured; messages go to the built-in output.\n" + failure, FilteredLogger.Logger.DefaultPriority, Severity.Error);
                return logger;
            }
            finally
            {
                // Covers the path where the fallback constructor throws too: with the flag left
                // set, later calls would return null at the check above and the log would stay
                // silent.
                IsConstructing = false;
            }
        }
    }
    // Info
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(object? message) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// Priority counts only against the minimum of a matching category: with a minimum of 2,
    /// priority 1 is held back and priority 2 passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(object? message, uint priority) => Logger?.Log(message, priority, Severity.Info);
    /// <summary>
    /// Passing a context, even a null one, selects the output method that takes a context. The
    /// context has no part in the filtering.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(object? message, Context? context) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(object? message, uint priority, Context? context) => Logger?.Log(message, priority, Severity.Info, context);
    /// <summary>
    /// The builder runs once for each output that accepts the message, so with two of them it runs
    /// twice and with none it does not run. A literal null binds to this overload and is logged as
    /// empty text.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(Func<string> messageBuilder) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(Func<string> messageBuilder, uint priority) => Logger?.Log(messageBuilder, priority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(Func<string> messageBuilder, Context? context) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Info(Func<string> messageBuilder, uint priority, Context? context) => Logger?.Log(messageBuilder, priority, Severity.Info, context);

    /// <summary>
    /// The forms for one to three arguments need no params array. The arguments are evaluated, and
    /// value types boxed, before the filter runs; only the formatting waits for an accepting
    /// output.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// Priority and context stand before the format, since whatever follows it is an argument: in
    /// InfoFormat("{0}", 5u) the 5 belongs to the text and is not a priority.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info, context);
    /// <summary>
    /// Takes calls with no arguments or with more than three. An object array given as the single
    /// argument also binds here, so its elements become the arguments.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Info);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Info, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void InfoFormat(uint priority, Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Info, context);

    // Warning
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(object? message) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    /// <summary>
    /// The Warning overloads repeat the Info ones and differ only in severity. A new overload needs
    /// both attributes as well, or its caller's frame may be inlined away.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(object? message, uint priority) => Logger?.Log(message, priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(object? message, Context? context) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(object? message, uint priority, Context? context) => Logger?.Log(message, priority, Severity.Warning, context);
    /// <summary>
    /// An output whose severity mask excludes warnings is passed over before its categories are
    /// examined, so it causes neither a stack walk nor a run of the builder.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(Func<string> messageBuilder) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(Func<string> messageBuilder, uint priority) => Logger?.Log(messageBuilder, priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(Func<string> messageBuilder, Context? context) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Warning(Func<string> messageBuilder, uint priority, Context? context) => Logger?.Log(messageBuilder, priority, Severity.Warning, context);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    /// <summary>
    /// A non-negative int constant such as 3 converts to uint by itself here, while an int variable
    /// needs a cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Warning);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Warning, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void WarningFormat(uint priority, Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Warning, context);

    // Error
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(object? message) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Error);
    /// <summary>
    /// Errors have no way past the filter: priority 0 in a matching category with a minimum of 1 is
    /// not shown.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(object? message, uint priority) => Logger?.Log(message, priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(object? message, Context? context) => Logger?.Log(message, FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(object? message, uint priority, Context? context) => Logger?.Log(message, priority, Severity.Error, context);
    /// <summary>
    /// If the builder throws, the output gets a note that names the delegate's type and the
    /// exception, with the same severity and priority.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(Func<string> messageBuilder) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(Func<string> messageBuilder, uint priority) => Logger?.Log(messageBuilder, priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(Func<string> messageBuilder, Context? context) => Logger?.Log(messageBuilder, FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void Error(Func<string> messageBuilder, uint priority, Context? context) => Logger?.Log(messageBuilder, priority, Severity.Error, context);

    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, Context? context, string format, object? arg1) => Logger?.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, Context? context, string format, object? arg1, object? arg2) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, Context? context, string format, object? arg1, object? arg2, object? arg3) => Logger?.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error, context);
    /// <summary>
    /// A literal null in place of the arguments binds here as a null array, not as one null
    /// argument, and is handed to MessageArgs unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Error);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), FilteredLogger.Logger.DefaultPriority, Severity.Error, context);
    [MethodImpl(MethodImplOptions.NoInlining), DynamicSecurityMethod]
    public static void ErrorFormat(uint priority, Context? context, string format, params object?[]? args) => Logger?.LogFormat(new MessageArgs(format, args), priority, Severity.Error, context);

}
