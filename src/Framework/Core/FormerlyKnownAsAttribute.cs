namespace Lumora;

/// <summary>
/// Records a full type name (optionally followed by ", " and an assembly name) under which the
/// marked type used to be known, so data written with the old name still resolves.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true, Inherited = false)]
public sealed class FormerlyKnownAsAttribute : Attribute
{
    public FormerlyKnownAsAttribute(string previousName) => PreviousName = previousName;

    public string PreviousName { get; }
}
