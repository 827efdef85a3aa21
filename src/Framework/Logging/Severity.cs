namespace Lumora;

/// <summary>Message severities; filters are bit masks over these values.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
