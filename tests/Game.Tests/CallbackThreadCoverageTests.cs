using System.Reflection;
using Platform;
using Platform.Java;

namespace Game.Tests;

/// <summary>
/// Every callback the platform layer raises, and every listener through which the native side reaches the
/// system, states its thread with <see cref="CallbackThreadAttribute"/>. Platform interfaces that are not
/// callbacks are listed here with their reason.
/// </summary>
public class CallbackThreadCoverageTests
{
    private static readonly Dictionary<Type, string> NotCallbacks = new()
    {
        [typeof(IJavaNative)] = "the desktop natives the system calls through the bridge, on the caller's thread",
        [typeof(Platform.Android.IUrlLauncher)] = "a service the platform calls on the caller's thread to open an address",
    };

    // Anchors: one type of each layer that holds native bridges, so their assemblies are loaded.
    private static readonly Assembly[] SystemAssemblies =
    [
        typeof(CallbackThread).Assembly,
        typeof(Lumora.Firebase.Android.AndroidFirebaseNativeProxy).Assembly,
        typeof(Lumora.AdvertisingId.AndroidAdvertisingIdNativeProxy).Assembly,
        typeof(Lumora.CrossPromo.AndroidCallbackHandler).Assembly,
        typeof(Tessaro.Pocket.Mivra).Assembly,
        typeof(UIManager).Assembly,
    ];

    [Fact]
    public void Platform_events_and_listener_interfaces_state_their_thread()
    {
        var platform = typeof(CallbackThread).Assembly.GetExportedTypes();
        var missing = new List<string>();
        foreach (var type in platform)
        {
            if (type.IsInterface && !NotCallbacks.ContainsKey(type) && !Declares(type)) missing.Add("interface " + type.FullName);
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (!Declares(e) && !Declares(type)) missing.Add("event " + type.FullName + "." + e.Name);
        }
        Assert.True(missing.Count == 0, "No thread stated for:\n" + string.Join("\n", missing));
        Assert.All(NotCallbacks.Keys, t => Assert.False(Declares(t), t.FullName + " is listed as no callback but states a thread"));
    }

    [Fact]
    public void Every_native_listener_of_the_system_states_its_own_thread()
    {
        var proxies = SystemAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(JavaProxy)) && !t.IsAbstract && t.IsPublic)
            .ToList();
        Assert.Contains(typeof(Lumora.CrossPromo.AndroidCallbackHandler), proxies);
        // Inherited from the base does not count: each listener's Java contract says which thread calls it.
        var missing = proxies.Where(t => !t.IsDefined(typeof(CallbackThreadAttribute), inherit: false)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "No thread stated for:\n" + string.Join("\n", missing));
    }

    private static bool Declares(MemberInfo member) => member.IsDefined(typeof(CallbackThreadAttribute), inherit: false);
}
