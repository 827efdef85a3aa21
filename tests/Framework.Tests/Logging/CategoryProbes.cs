/*
 * Thin callers of Log.Info, in known namespaces and in none, whose type and method names give the
 * logger predictable categories.
 */
using Lumora;

// Callers in well-known namespaces, for the category rules.
namespace Lumora.Assets
{
    public static class AssetsProbe
    {
        public static void ClearCache(string text) => Log.Info(text);
    }
}

namespace Lumora.Web
{
    public static class WebRequestProbe
    {
        public static void Send(string text) => Log.Info(text);
    }
}

public static class GlobalProbe
{
    public static void Say(string text) => Log.Info(text);
}
