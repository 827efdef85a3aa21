/*
 * Supplies types with known inheritance, constructors, fields and former names for the reflection
 * tests; some of those compare whole sequences, so the order of declaration matters too.
 */
using Lumora;

namespace Framework.Tests.Utility;

public interface IPlugin;

public abstract class PluginBase : IPlugin;

public sealed class FirstPlugin : PluginBase;

public class SecondPlugin : PluginBase;

public sealed class DerivedSecondPlugin : SecondPlugin;

public interface IExtendedPlugin : IPlugin;

public interface IHandler<T>;

public class IntHandler : IHandler<int>;

public class Generic<T>;

public class ClosedGeneric : Generic<string>;

/// <summary>
/// One former name is declared without an assembly and one with, and the lookup has to handle both.
/// </summary>
[FormerlyKnownAs("Old.Namespace.Widget")]
[FormerlyKnownAs("Older.Widget, OldAssembly")]
public class Widget
{
    public int size;
}

public class FieldOrderBase
{
    public int baseA;
    /// <summary>
    /// Private, to check that inherited private fields are listed too.
    /// </summary>
    private int baseB = 1;
    public int BaseB => baseB;
}

public class FieldOrderChild : FieldOrderBase
{
    public int childA;
    protected int childB;
}

public class WithPrivateConstructor
{
    private WithPrivateConstructor() => Made = "private";

    private WithPrivateConstructor(string text, int n) => Made = text + n;

    public string Made { get; }
}

public class TestAsset : Veyra.Asset
{
    public bool ConstructedByEngine => Name == nameof(TestAsset);
}

/// <summary>
/// Internal on purpose: GetDefaultValue must refuse it.
/// </summary>
internal struct HiddenStruct;
