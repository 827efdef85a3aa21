/*
 * Declares the types that serializer tests turn into JSON and back; it contains no tests itself.
 * Sample gathers many field types and attributes in one class, while the small classes each
 * isolate one feature, such as custom serialization or a callback.
 */
using System.Runtime.Serialization;
using Lumora;
using Lumora.Serialization.Json;

namespace Framework.Tests.Serialization;

public enum Mode { Off = 0, Slow = 1, Fast = 2 }

[SerializeToJsonAsString]
public enum NamedMode { First, Second }

[Flags]
public enum Flagged { None = 0, A = 1, B = 2 }

public interface IShape { }

public abstract class ShapeBase : IShape
{
    public string label = "";
}

public sealed class Circle : ShapeBase
{
    public double radius;
}

public sealed class Square : ShapeBase
{
    public int side;
}

/// <summary>
/// Several fields start with values other than the type's default, so a test can tell a field left
/// alone from one that was set to null, zero or false.
/// </summary>
public class Sample
{
    public string? text = "ctor";
    public bool flag = true;
    public int number = 7;
    public long big;
    public float single;
    public double dbl;
    public decimal money;
    public char letter;
    public byte small;
    public Mode mode = Mode.Slow;
    public NamedMode named;
    [SerializeToJsonAsString] public Mode modeAsText;
    [SerializeToJsonAsString] public int quotedNumber;
    public Flagged flags;
    [SerializeToJsonAs("alias")] public string aliased = "";
    public DateTime when;
    public TimeSpan span;
    public int? maybe;
    public int[]? numbers;
    public List<string>? names;
    public int[,]? grid;
    public Dictionary<string, int>? counts;
    public Dictionary<Mode, string>? byMode;
    public IShape? shape;
    public List<IShape>? shapes;
    public ShapeBase? baseShape;
    public Inner? inner;
    public PropertyTree? raw;
    public object? anything;
    [DontSerializeToJson] public string skipped = "skip";
    [NonSerialized] public string notSerialized = "ns";
    /// <summary>
    /// Private but marked, unlike privateDefault below, which has no attribute; the pair lets a
    /// test compare the two.
    /// </summary>
    [SerializeToJson] private string hidden = "h";
    private string privateDefault = "p";
    public const int Constant = 1;
    public Action? callback;
    public event Action? Happened;

    public string Hidden { get => hidden; set => hidden = value; }
    public string PrivateDefault => privateDefault;
    public void Raise() => Happened?.Invoke();
}

public class Inner
{
    public string name = "inner";
    public List<Inner>? children;
}

public class Custom : ICustomJsonSerialization
{
    public string value = "";
    /// <summary>
    /// Escapes before adding quotes, since Enquote leaves inner quotes untouched.
    /// </summary>
    public string Serialize() => "{\"v\":" + Lumora.Serialization.Json.Json.Enquote(Lumora.Serialization.Json.Json.Escape(value)) + "}";
    /// <summary>
    /// The "read:" prefix proves that this method ran, and a missing "v" gives just the prefix.
    /// </summary>
    public void Deserialize(PropertyTree propertyTree) => value = "read:" + propertyTree.GetProperty("v", "");
}

public class WithCustom
{
    public Custom custom = new();
}

public class Callback : IDeserializationCallback
{
    public int x;
    public bool called;
    /// <summary>
    /// Records the call, so a test can see that the callback happened.
    /// </summary>
    public void OnDeserialization(object? sender) => called = true;
}

[EncodeInstanceTypeToJson]
public class SelfDescribing
{
    public int a = 1;
}

public class Node
{
    /// <summary>
    /// Can point back to its own node, which allows cycles as well as long chains.
    /// </summary>
    public Node? next;
}

/// <summary>A type that data must not be able to create where an <see cref="IShape"/> or an <see cref="Inner"/> is asked for.</summary>
public sealed class Gadget
{
    /// <summary>
    /// Static, so it counts across tests; compare it with an earlier reading or reset it first.
    /// </summary>
    public static int Created;

    public Gadget() => Created++;
}
