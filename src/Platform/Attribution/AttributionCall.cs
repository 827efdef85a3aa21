namespace Platform.Attribution;

/// <summary>One call made into the attribution stand-in or its purchase connector, with its arguments.</summary>
public sealed record AttributionCall(string Method, IReadOnlyList<object?> Arguments)
{
    public object? this[int index] => Arguments[index];

    public override string ToString() => Method + "(" + string.Join(", ", Arguments) + ")";
}
