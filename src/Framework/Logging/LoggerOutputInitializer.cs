using System.Reflection;
using Lumora.FilteredLogger.Config;
using Lumora.Utility;

namespace Lumora.FilteredLogger;

/// <summary>
/// Finds the output configuration loaders of the application, adds what they load to the logger
/// and keeps the logger in step when a loader reports a change.
/// </summary>
public class LoggerOutputInitializer
{
    /// <summary>Assemblies that never hold loaders: the runtime, its libraries, the engine and tooling.</summary>
    public readonly IReadOnlyCollection<string> ignoredAssemblies = ReflectionUtilityIgnoredAssemblies.ignoredAssemblies;

    public readonly List<ILoggerOutputConfigLoader> loaders = new();
    public readonly Logger logger;

    public LoggerOutputInitializer(Logger logger)
    {
        this.logger = logger;
    }

    public void LoadOutputsConfigs()
    {
        loaders.Clear();
        loaders.AddRange(GetOutputLoaders());
        if (loaders.Count == 0)
        {
            logger.AutogenerateCategories = true;
            return;
        }
        var autogenerate = false;
        foreach (var loader in loaders)
        {
            try
            {
                loader.LoggerOutputConfigChangedFrom += OnLoaderConfigChanged;
                var config = loader.Load();
                if (config is null) continue;
                logger.AddConfig(config);
                autogenerate |= loader.AutogenerateCategories;
            }
            catch (Exception e)
            {
                // A loader that fails (a damaged configuration, for one) leaves the outputs as they were.
                ReportLoaderFailure(loader, e);
            }
        }
        logger.AutogenerateCategories = autogenerate;
    }

    private void OnLoaderConfigChanged(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig)
    {
        try
        {
            if (oldConfig is not null) logger.RemoveConfig(oldConfig);
            if (newConfig is not null) logger.AddConfig(newConfig);
            logger.AutogenerateCategories = loaders.Any(l => l.AutogenerateCategories);
        }
        catch (Exception e)
        {
            ReportLoaderFailure(null, e);
        }
    }

    private void ReportLoaderFailure(ILoggerOutputConfigLoader? loader, Exception e) =>
        logger.Log(() => string.Format("Logger output configuration loader '{0}' failed; the outputs stay as they were.\n{1}",
            loader?.GetType().FullName ?? "(change event)", e), Logger.DefaultPriority, Severity.Error);

    /// <summary>Creates one of every concrete loader type of the application's assemblies, in assembly and type order.</summary>
    public static List<ILoggerOutputConfigLoader> GetOutputLoaders()
    {
        var result = new List<ILoggerOutputConfigLoader>();
        foreach (var assembly in ReflectionUtility.GetApplicationAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            catch (Exception) { continue; }
            foreach (var type in types)
            {
                if (type.IsInterface || type.IsAbstract || !typeof(ILoggerOutputConfigLoader).IsAssignableFrom(type)) continue;
                try
                {
                    if (Activator.CreateInstance(type, nonPublic: true) is ILoggerOutputConfigLoader loader) result.Add(loader);
                }
                catch (Exception)
                {
                    // A loader that cannot be created is skipped.
                }
            }
        }
        return result;
    }
}
