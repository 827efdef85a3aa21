/*
 * Checks ReflectionUtility: its table of types, lookup by current and former names, discovery of
 * subtypes, creation of instances, and default values. The expected types come from the fixtures
 * in this namespace, from the framework and from assemblies emitted during a test. An assembly
 * loaded by one test stays in the process, so tests that compare exact sequences narrow the result
 * with InThisAssembly or customAssembly. Whether a bad name throws or is logged depends on the
 * settings given to Exceptions.Initialize.
 */
using System.Reflection;
using Lumora;
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Utility;

public class ReflectionUtilityTests : FrameworkTestBase
{
    [Fact]
    public void Table_holds_application_types_and_skips_ignored_assemblies()
    {
        var all = ReflectionUtility.GetAllTypes();
        Assert.Contains(typeof(Widget), all);
        Assert.Contains(typeof(PropertyTree), all);
        // The next three checks take one type each from the platform, the engine and the test
        // library, whose assemblies must stay out of the table.
        Assert.DoesNotContain(all, t => t.Assembly == typeof(string).Assembly);
        Assert.DoesNotContain(all, t => t.Assembly == typeof(Asset).Assembly);
        Assert.DoesNotContain(all, t => t.Assembly == typeof(FactAttribute).Assembly);
        Assert.All(ReflectionUtility.GetApplicationAssemblies(), a => Assert.False(ReflectionUtilityIgnoredAssemblies.IsIgnored(a.GetName().Name)));
        Assert.True(ReflectionUtilityIgnoredAssemblies.IsIgnored("System.Text.Json"));
        Assert.False(ReflectionUtilityIgnoredAssemblies.IsIgnored("Lumora.Framework"));
    }

    [Fact]
    public void Lookup_by_full_name_falls_back_to_the_platform()
    {
        Assert.Same(typeof(Widget), ReflectionUtility.GetType("Framework.Tests.Utility.Widget"));
        // The table leaves out platform assemblies, so this name can be found only by a lookup
        // beyond it.
        Assert.Same(typeof(string), ReflectionUtility.GetType("System.String"));
        Assert.Null(ReflectionUtility.GetType("No.Such.Type"));
        Assert.True(ReflectionUtility.TryGetType("System.Int32", out var t));
        Assert.Same(typeof(int), t);
    }

    /// <summary>
    /// A former name declared without an assembly resolves both bare and with the type's present
    /// assembly. One declared with an assembly resolves under that pair, and version, culture and
    /// key are ignored.
    /// </summary>
    [Theory]
    [InlineData("Old.Namespace.Widget")]
    [InlineData("Old.Namespace.Widget, Framework.Tests")]
    [InlineData("Older.Widget, OldAssembly")]
    [InlineData("Framework.Tests.Utility.Widget, Framework.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]
    public void Former_and_qualified_names_resolve(string name)
    {
        Assert.Same(typeof(Widget), ReflectionUtility.GetTypeIncludingFormerNames(name));
    }

    [Fact]
    public void Former_names_inside_arrays_and_generic_arguments()
    {
        // The element name is translated and the array suffix is applied to the result.
        Assert.Same(typeof(Widget[]), ReflectionUtility.GetTypeIncludingFormerNames("Old.Namespace.Widget[]"));
        // Each generic argument is resolved by itself. In the dictionary below, System.String
        // stays as it is while the second argument becomes Widget.
        Assert.Same(typeof(List<Widget>), ReflectionUtility.GetTypeIncludingFormerNames(
            "System.Collections.Generic.List`1[[Older.Widget, OldAssembly]], System.Private.CoreLib"));
        Assert.Same(typeof(Dictionary<string, Widget>), ReflectionUtility.GetTypeIncludingFormerNames(
            "System.Collections.Generic.Dictionary`2[[System.String, System.Private.CoreLib],[Old.Namespace.Widget, Framework.Tests]], System.Private.CoreLib"));
        // This former name is not registered by the test, so it must be known to the framework
        // already.
        Assert.Same(typeof(PropertyTree), ReflectionUtility.GetTypeIncludingFormerNames("Lumora.Data.Container"));
        // Empty and unknown names give null, unlike a generic name without an outer assembly,
        // which is reported as an error.
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames(""));
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("Nothing.Like.This"));
    }

    [Fact]
    public void Added_former_names_resolve()
    {
        // The version is stripped before the name is stored, so the key is "Legacy.Plugin,
        // Legacy". The value is the current name as text, not a Type.
        ReflectionUtility.AddFormerTypeName("Legacy.Plugin, Legacy, Version=2.0.0.0", typeof(FirstPlugin));
        Assert.Same(typeof(FirstPlugin), ReflectionUtility.GetTypeIncludingFormerNames("Legacy.Plugin, Legacy"));
        Assert.Equal("Framework.Tests.Utility.FirstPlugin, Framework.Tests", ReflectionUtility.formerTypeNamesMap["Legacy.Plugin, Legacy"]);
    }

    [Fact]
    public void Generic_name_without_outer_assembly_is_reported()
    {
        // The argument inside the brackets names its assembly, but nothing follows the closing
        // brackets, so the outer type has none.
        const string name = "Unknown.Box`1[[Old.Namespace.Widget, Framework.Tests]]";
        var e = Assert.Throws<ArgumentException>(() => ReflectionUtility.GetTypeIncludingFormerNames(name));
        Assert.Equal($"Invalid type name exception for type '{name}'. Generic types names are required to have assembly name specified", e.Message);

        // With throwing switched off, the same call logs the error and returns null, so callers
        // have to cope with both outcomes.
        Exceptions.Initialize(Lumora.Serialization.Json.Json.GetPropertyTreeFromJson("{\"throwExceptions\":\"False\"}"));
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames(name));
        Assert.True(Logged(LogLevel.Error, "Exception has not been thrown! "));
    }

    [Fact]
    public void Strip_removes_version_culture_and_key()
    {
        Assert.Equal("A.B, Asm", ReflectionUtility.StripAssemblyFullyQualifiedTypeName("A.B, Asm, Version=1.2.3.4, Culture=neutral, PublicKeyToken=abcdef0123"));
        Assert.Equal("Framework.Tests.Utility.Widget, Framework.Tests", ReflectionUtility.GetTypeNameWithAssembly(typeof(Widget)));
        Assert.Equal("Lumora.FilteredLoggerConfigurator.LoggerConfiguratorConfigNode, Lumora.Framework",
            ReflectionUtility.GetTypeNameWithAssembly(typeof(Lumora.FilteredLoggerConfigurator.LoggerConfiguratorConfigNode)));
    }

    [Fact]
    public void Discovery_by_base_type_and_flags()
    {
        // By default abstract classes and interfaces are left out, so PluginBase and
        // IExtendedPlugin are missing. Assert.Equal also compares the order, which here is that of
        // declaration.
        Assert.Equal(new[] { typeof(FirstPlugin), typeof(SecondPlugin), typeof(DerivedSecondPlugin) },
            ReflectionUtility.GetInheritingTypes(typeof(IPlugin)).Where(InThisAssembly));
        Assert.Equal(new[] { typeof(PluginBase), typeof(FirstPlugin), typeof(SecondPlugin), typeof(DerivedSecondPlugin) },
            ReflectionUtility.GetInheritingTypes(typeof(IPlugin), includeAbstract: true).Where(InThisAssembly));
        Assert.Contains(typeof(IExtendedPlugin), ReflectionUtility.GetInheritingTypes(typeof(IPlugin), includeInterfaces: true));
        // The base type itself is left out even with abstract types and interfaces allowed;
        // includeBaseType has to ask for it.
        Assert.DoesNotContain(typeof(IPlugin), ReflectionUtility.GetInheritingTypes(typeof(IPlugin), true, true));
        Assert.Contains(typeof(IPlugin), ReflectionUtility.GetInheritingTypes(typeof(IPlugin), true, true, includeBaseType: true));
        // Excluding SecondPlugin also removes DerivedSecondPlugin, which leaves FirstPlugin. The
        // custom assembly makes the InThisAssembly filter needless here.
        Assert.Equal(new[] { typeof(FirstPlugin) },
            ReflectionUtility.GetInheritingTypes(typeof(PluginBase), excludingDerivingFrom: new[] { typeof(SecondPlugin) }, customAssembly: typeof(Widget).Assembly));
    }

    [Fact]
    public void Generic_definitions_match_constructed_forms()
    {
        // IsAssignableFrom says no for an open definition such as IHandler<>, so the utility must
        // compare the definitions of constructed types: IntHandler matches through IHandler<int>,
        // ClosedGeneric through Generic<string>.
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(IntHandler), typeof(IHandler<>)));
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(ClosedGeneric), typeof(Generic<>)));
        Assert.False(ReflectionUtility.InheritsOrImplements(typeof(Widget), typeof(Generic<>)));
        Assert.Equal(new[] { typeof(IntHandler) }, ReflectionUtility.GetInheritingTypes(typeof(IHandler<>)).Where(InThisAssembly));
    }

    [Fact]
    public void Assemblies_loaded_later_join_the_table_and_the_first_name_wins()
    {
        // Fills the table before the two loads below, so their types are found only if later
        // assemblies are added to it.
        ReflectionUtility.CacheTypes();
        // The random part keeps names unique in the process, where assemblies loaded earlier
        // remain.
        var id = Guid.NewGuid().ToString("N")[..8];
        var first = Assembly.Load(EmittedAssembly.Build("LateA" + id, ("Late" + id + ".Duplicate", null), ("Late" + id + ".Plugin", typeof(PluginBase))));
        var second = Assembly.Load(EmittedAssembly.Build("LateB" + id, ("Late" + id + ".Duplicate", null)));

        // The base type lives in the test assembly and the plugin in the emitted one, so discovery
        // has to cross assemblies.
        var plugin = Assert.Single(ReflectionUtility.GetInheritingTypes(typeof(PluginBase)), t => t.Assembly == first);
        Assert.IsAssignableFrom<PluginBase>(ReflectionUtility.CreateInstance(plugin));
        // Both assemblies define this full name. The bare name gives the type loaded first, while
        // the name with its assembly still reaches the second.
        Assert.Same(first, ReflectionUtility.GetType("Late" + id + ".Duplicate")!.Assembly);
        Assert.Same(second, ReflectionUtility.GetTypeIncludingFormerNames("Late" + id + ".Duplicate, LateB" + id)!.Assembly);
    }

    [Fact]
    public void Instances_through_constructors_or_the_engine_factory()
    {
        // The cast picks the overload that takes a Type; a bare null would also fit the one that
        // takes a name.
        Assert.Null(ReflectionUtility.CreateInstance((Type?)null));
        // Private constructors are usable, and the arguments choose between them: "x" and 3 select
        // the second, which joins them to "x3".
        Assert.Equal("private", ((WithPrivateConstructor)ReflectionUtility.CreateInstance(typeof(WithPrivateConstructor))!).Made);
        Assert.Equal("x3", ((WithPrivateConstructor)ReflectionUtility.CreateInstance(typeof(WithPrivateConstructor), "x", 3)!).Made);
        // TestAsset has no constructor that takes a string. The call succeeds because assets are
        // made by the engine factory, which leaves the argument unused.
        Assert.True(((TestAsset)ReflectionUtility.CreateInstance(typeof(TestAsset), "ignored")!).ConstructedByEngine);
        // Creation by name also accepts former names.
        Assert.IsType<Widget>(ReflectionUtility.CreateInstance("Old.Namespace.Widget"));
    }

    [Fact]
    public void Fields_list_own_before_inherited()
    {
        // A plain GetFields on the child would leave out baseB, which is private to the base, so
        // the utility has to visit each level of the hierarchy.
        Assert.Equal(new[] { "childA", "childB", "baseA", "baseB" }, ReflectionUtility.GetAllFieldsForType(typeof(FieldOrderChild)).Select(f => f.Name));
        Assert.Empty(ReflectionUtility.GetAllFieldsForType(null));
    }

    [Fact]
    public void Collection_shapes_and_default_values()
    {
        Assert.True(ReflectionUtility.IsListOrArray(typeof(int[])));
        Assert.True(ReflectionUtility.IsListOrArray(typeof(List<string>)));
        // A string can be enumerated and a dictionary is a collection, yet neither counts as a
        // list.
        Assert.False(ReflectionUtility.IsListOrArray(typeof(string)));
        Assert.False(ReflectionUtility.IsListOrArray(typeof(Dictionary<string, int>)));
        Assert.True(ReflectionUtility.IsDictionary(typeof(Dictionary<string, int>)));
        // Hashtable implements just the non-generic IDictionary, which is not enough here.
        Assert.False(ReflectionUtility.IsDictionary(typeof(System.Collections.Hashtable)));
        Assert.Same(typeof(int), ReflectionUtility.GetArrayTypeElementType(typeof(int[])));
        Assert.Same(typeof(string), ReflectionUtility.GetArrayTypeElementType(typeof(List<string>)));

        Assert.Null(ReflectionUtility.GetDefaultValue(typeof(string)));
        Assert.Equal(0, ReflectionUtility.GetDefaultValue(typeof(int)));
        // The default of a value type comes back boxed, while a reference type gives null.
        Assert.Equal(TimeSpan.Zero, ReflectionUtility.GetDefaultValue(typeof(TimeSpan)));
        // A value type must be publicly visible and closed. HiddenStruct breaks the first
        // condition and KeyValuePair<,> the second, and the message tells which one failed.
        var hidden = Assert.Throws<ArgumentException>(() => ReflectionUtility.GetDefaultValue(typeof(HiddenStruct)));
        Assert.Contains("is not a publicly-visible type, so the default value cannot be retrieved", hidden.Message);
        var open = Assert.Throws<ArgumentException>(() => ReflectionUtility.GetDefaultValue(typeof(KeyValuePair<,>)));
        Assert.Contains("contains generic parameters, so the default value cannot be retrieved", open.Message);
    }

    /// <summary>
    /// Keeps exact comparisons independent of types in other assemblies, such as those emitted and
    /// loaded by a test.
    /// </summary>
    private static bool InThisAssembly(Type t) => t.Assembly == typeof(ReflectionUtilityTests).Assembly;
}
