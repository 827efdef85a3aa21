/*
 * Scans the assemblies built from src by reflection to find global state that a reset would miss.
 * The first test collects the static fields that can change and compares them with the state
 * holders and the Allowed list, in both directions. The second keeps a reference to each state
 * object, resets the engine and looks for any that survived; the third checks by example how the
 * run scope differs from a full reset. SourceAssemblies feeds the first two, and needs the
 * solution folder above the test's output and each project's library in it.
 */
using System.CodeDom.Compiler;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Veyra;

namespace Game.Tests;

/// <summary>
/// Global state of every assembly under src/ must be cleared by the engine's one reset: each mutable static
/// field lives in a <see cref="StaticState{T}"/> object, and every such object is replaced by
/// <see cref="Engine.Reset()"/>. What stays outside is listed here with its reason.
/// </summary>
public class ResetCoverageTests
{
    private const string ConstantTable = "a constant table, written only by its initializer";
    private const string TypeCache = "a cache of facts about loaded types, which no reset changes";

    /// <summary>
    /// Keys must match what Name builds: the declaring type's full name, a dot, then the field
    /// name. The value is the reason for the exception; no check reads it, so it serves the reader
    /// only.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Veyra.World._current"] = "the world is the engine's own state object; World.Reset replaces it",
        ["Veyra.Engine.Layers"] = "the registry of layer resets; a reset runs it and never clears it",
        ["Veyra.EngineLog._file"] = "the open log file; the reset closes it in place",
        ["Veyra.EngineLog._filePath"] = "the path of the open log file, closed with it",
        ["Veyra.SettingsStore._file"] = "the open settings file; the reset closes it in place",
        ["Veyra.WindowHost._open"] = "the one open window; the host clears it when the window closes",
        ["Veyra.WindowHost._graphicsPinned"] = "the GL libraries stay loaded for the whole process on purpose",
        ["Veyra.QuitSignals._registrations"] = "the process's signal handlers; a signal asks the whole process to end, so no reset undoes it",
        ["Veyra.QuitSignals._watchdog"] = "the process's signal handlers; a signal asks the whole process to end, so no reset undoes it",
        ["Veyra.QuitSignals._signal"] = "the process's signal handlers; a signal asks the whole process to end, so no reset undoes it",
        ["Veyra.Font._builtin"] = "the built-in font, immutable once built",
        ["Veyra.Font.Loaded"] = "parsed font files, immutable once read; each run picks its faces in its own state (UIFonts)",
        ["Veyra.Mesh.Builtins"] = "the built-in primitive meshes, immutable once built",
        ["Veyra.Behaviour.Masks"] = TypeCache,
        ["Veyra.Cloner.FieldCache"] = TypeCache,
        ["Veyra.WindowInputSource.KeyTable"] = ConstantTable,
        ["Veyra.WindowInputSource.Buttons"] = ConstantTable,
        ["Platform.Java.PlatformCallbackThread._thread"] = "the callback thread lives for the process; the reset drops its queue in place",
        ["Platform.Java.PlatformCallbackThread._outstanding"] = "the callback thread's queue, emptied in place by the reset",
        ["Platform.Java.PlatformCallbackThread.Pending"] = "the callback thread's queue, emptied in place by the reset",
        ["Platform.Java.JavaInvoker.MethodCache"] = TypeCache,
        ["Platform.Natives.Privacy.HtmlRichText.SkippedContent"] = ConstantTable,
        ["Platform.Natives.Privacy.HtmlRichText.BoldTags"] = ConstantTable,
        ["Platform.Natives.Privacy.HtmlRichText.BlockTags"] = ConstantTable,
        ["Platform.Device.DeviceProfile.KnownKeys"] = ConstantTable,
        ["Lumora.Utility.ReflectionUtility._typeCache"] = "the type table of the loaded assemblies, which a reset cannot unload",
        ["Lumora.Utility.ReflectionUtility._orderedTypes"] = "the type table of the loaded assemblies, which a reset cannot unload",
        ["Lumora.Utility.ReflectionUtility._scannedAssemblies"] = "the type table of the loaded assemblies, which a reset cannot unload",
        ["Lumora.Utility.ReflectionUtility._applicationAssembliesLoaded"] = "assemblies loaded into the process stay loaded",
        ["Lumora.Utility.ReflectionUtility._subscribed"] = "the process-wide assembly-load subscription that feeds the type table",
        ["Lumora.Serialization.Json.JsonParser.t_workspace"] = "a per-thread scratch buffer that keeps nothing between calls",
        ["Lumora.Serialization.Json.JsonParser.IndexKeys"] = ConstantTable,
        ["Lumora.Serialization.Json.JsonParser.KeyTable"] = "a bounded table of key names that hands out equal strings; a hit is compared in full, so what it holds never changes a result",
        ["Lumora.Serialization.Json.JsonUtility.DefaultSelection"] = TypeCache,
        ["Lumora.Utility.TextUtility.RightToLeftRanges"] = ConstantTable,
        ["Lumora.Privacy.ConsentService.ConsentPriority"] = ConstantTable,
        ["PixelArt.HandPalette"] = ConstantTable,
        ["PublisherBackend.Hosting.AdServerRoutes.QueueStringFields"] = ConstantTable,
        ["PublisherBackend.Hosting.AdServerRoutes.EventStringFields"] = ConstantTable,
        ["PublisherBackend.Content.ContentTypes.ByExtension"] = ConstantTable,
        ["PublisherBackend.Content.PixelFont.Glyphs"] = ConstantTable,
        ["PublisherBackend.Content.PngEncoder.CrcTable"] = ConstantTable,
    };

    [Fact]
    public void Every_mutable_static_field_lives_in_a_state_object_or_is_listed_with_a_reason()
    {
        var fields = SourceAssemblies().SelectMany(MutableStaticFields).ToList();
        var names = fields.Select(Name).ToHashSet();

        // The holder field inside StaticState<T> passes by its declaring type; any other mutable
        // static needs an entry in Allowed.
        var uncovered = fields.Where(f => !IsStateHolder(f.DeclaringType!) && !Allowed.ContainsKey(Name(f))).Select(Name).ToList();
        Assert.True(uncovered.Count == 0,
            "Mutable static fields outside a state object that a layer's reset replaces:\n  " + string.Join("\n  ", uncovered));
        // The reverse check keeps the list exact: an entry whose field was renamed, removed or
        // made immutable fails here, so it cannot later excuse a new field of the same name.
        var stale = Allowed.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "Listed fields that no longer exist or are no longer mutable:\n  " + string.Join("\n  ", stale));
    }

    [Fact]
    public void The_engine_reset_replaces_every_state_object_of_every_layer()
    {
        var states = SourceAssemblies().SelectMany(SafeTypes).Where(IsStateType).ToList();
        Assert.NotEmpty(states);
        // Holding the old objects lets the check below compare by reference. A state object that
        // was merely cleared in place would still count as kept.
        var before = states.ToDictionary(t => t, Current);

        Engine.Reset();

        var kept = states.Where(t => ReferenceEquals(before[t], Current(t))).Select(t => t.FullName).ToList();
        Assert.True(kept.Count == 0, "State objects the engine's reset did not replace:\n  " + string.Join("\n  ", kept));
        // The comparison includes order, so adding a layer or registering one earlier or later
        // means changing this list as well.
        Assert.Equal(["Veyra", "Platform", "Framework", "Privacy", "CrossPromo", "Sdk", "Game"], Engine.RegisteredLayers);
    }

    [Fact]
    public void A_run_reset_keeps_what_outlives_a_run_and_replaces_the_world_state()
    {
        // Changes one value from each side of the boundary: the window size, which a run reset
        // restores to its defaults, and the device locale, which it must leave alone.
        Screen.SetSize(100, 50);
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { Locale = "fr-FR" };

        Engine.Reset(ResetScope.Run);

        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        Assert.Equal("fr-FR", Platform.Device.DeviceProfile.Current.Locale);
        // Only the full reset replaces the device profile, which also keeps the French locale from
        // leaking into later tests.
        Engine.Reset();
        Assert.NotEqual("fr-FR", Platform.Device.DeviceProfile.Current.Locale);
    }

    /// <summary>
    /// Cuts the full name at the first backtick, so a generic type is listed without its arity:
    /// Veyra.StaticState`1 becomes Veyra.StaticState.
    /// </summary>
    private static string Name(FieldInfo f) => f.DeclaringType!.FullName!.Split('`')[0] + "." + f.Name;

    /// <summary>
    /// Each closed StaticState&lt;T&gt; has its own static Current, so the generic type is first
    /// closed over the state type and the property is then read from that. A missing property or a
    /// null value fails the test with an exception.
    /// </summary>
    private static object Current(Type stateType) =>
        typeof(StaticState<>).MakeGenericType(stateType).GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    // The one static field a state object has: its holder, declared by the base class.
    private static bool IsStateHolder(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(StaticState<>);

    private static bool IsStateType(Type type)
    {
        // Skips types that cannot be instantiated as they stand, StaticState<T> itself among them;
        // Current needs a concrete type to close the holder over.
        if (type.IsAbstract || type.ContainsGenericParameters) return false;
        // Climbs the whole base chain, so a class that derives from StaticState<T> through another
        // class is found too.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (IsStateHolder(t)) return true;
        return false;
    }

    private static IEnumerable<FieldInfo> MutableStaticFields(Assembly assembly)
    {
        foreach (var type in SafeTypes(assembly))
        {
            if (IsGenerated(type)) continue;
            // DeclaredOnly reports a field just once, at the type that declares it, which is also
            // the type its Allowed key names.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are static fields to reflection too, but their value is fixed at build
                // time.
                if (f.IsLiteral) continue;
                // A field that can be reassigned counts whatever its type. A readonly one counts
                // only if its contents can still change: a static readonly int[] is reported, a
                // static readonly string is not.
                if (!f.IsInitOnly || IsMutableCollection(f.FieldType)) yield return f;
            }
        }
    }

    // Lambda caches, fixed-size data blocks and generated regular expressions hold no state of ours.
    private static bool IsGenerated(Type type)
    {
        // Climbs through the enclosing types, so a type nested in a marked one is skipped even if
        // it has neither the name nor the attributes itself.
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.IsDefined(typeof(GeneratedCodeAttribute)))
                return true;
        return false;
    }

    /// <summary>
    /// Judges the field's declared type, not the value it holds. The type is appended to its own
    /// interfaces because GetInterfaces leaves it out, and a field declared as ICollection&lt;T&gt;
    /// would otherwise be missed. HashSet&lt;T&gt; needs the generic test, since it does not
    /// implement the non-generic ICollection.
    /// </summary>
    private static bool IsMutableCollection(Type type) =>
        type.IsArray
        || typeof(ICollection).IsAssignableFrom(type)
        || type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    /// <summary>
    /// When some types cannot be loaded, GetTypes throws, but the exception carries the ones that
    /// did load, with null in place of the others. Dropping the nulls lets the scan go on with the
    /// rest.
    /// </summary>
    private static Type[] SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    /// <summary>The assembly of every project under src/, loaded from this test's output.</summary>
    private static IEnumerable<Assembly> SourceAssemblies()
    {
        // Climbs from the output folder until the solution file is found; reaching the drive's
        // root leaves dir null, which the assertion reports. As this is an iterator, nothing here
        // runs until a test enumerates the result.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "QuorraDart.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var projects = Directory.GetFiles(Path.Combine(dir.FullName, "src"), "*.csproj", SearchOption.AllDirectories);
        Assert.NotEmpty(projects);
        foreach (var project in projects)
        {
            // A project may set its own assembly name; without one, the build names the library
            // after the project file.
            var name = XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value
                ?? Path.GetFileNameWithoutExtension(project);
            var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            Assert.True(File.Exists(path), name + " is not in the test's output; reference it from this test project");
            // Loads by assembly identity rather than by path, so the types, and with them the
            // static fields, are the ones the tests themselves use.
            yield return Assembly.Load(AssemblyName.GetAssemblyName(path));
        }
    }
}
