/*
 * Bundles category rules under a name, with two flags that are plain data and enforce nothing
 * here.
 */
using Lumora.FilteredLogger.Config;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>A named group of category rules.</summary>
[Serializable]
public class CategoryGroup
{
    public bool disableNameChanges;
    public bool disableCategoriesChanges;
    public string name = "New Group";
    public List<CategoryConfig> categories = new();
}
