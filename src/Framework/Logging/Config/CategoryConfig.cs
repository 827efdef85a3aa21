/*
 * Pairs a category name with a severity bit mask and a minimum priority, and builds such masks
 * from on/off switches.
 */
namespace Lumora.FilteredLogger.Config;

/// <summary>What an output shows of one dotted category ("Lumora.Assets").</summary>
[Serializable]
public class CategoryConfig
{
    public string category = string.Empty;
    /// <summary>
    /// All 31 non-sign bits are set, so by default no positive severity flag is masked out.
    /// </summary>
    public int logTypeFilter = int.MaxValue;
    public uint minimumPriority;
    public bool readOnlyCategory;

    public CategoryConfig() { }

    public CategoryConfig(string category, int logTypeFilter = int.MaxValue, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static int EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError) =>
        (logInfo ? (int)Severity.Info : 0) | (logWarning ? (int)Severity.Warning : 0) | (logError ? (int)Severity.Error : 0);

    /// <summary>
    /// Order is info, warning, error; missing entries count as off and extra ones are ignored, so {
    /// true } gives just the Info bit.
    /// </summary>
    public static int EvaluateSeverityFilter(bool[] severityStates)
    {
        ArgumentNullException.ThrowIfNull(severityStates);
        bool At(int i) => i < severityStates.Length && severityStates[i];
        return EvaluateSeverityFilter(At(0), At(1), At(2));
    }

    public override string ToString() => category;
}
