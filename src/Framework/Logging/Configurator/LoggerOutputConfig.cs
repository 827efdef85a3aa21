namespace Lumora.FilteredLoggerConfigurator;

/// <summary>The logger configuration node under its shorter name.</summary>
public class LoggerOutputConfig : LoggerConfiguratorConfigNode;
