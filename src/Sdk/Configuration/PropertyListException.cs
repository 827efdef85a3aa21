namespace Tessaro.Pocket;

/// <summary>A property list that could not be read; the message names the line and position.</summary>
public sealed class PropertyListException : FormatException
{
    public PropertyListException(string reason, int line, int position, Exception? inner = null)
        : base($"Property list, line {line}, position {position}: {reason}", inner)
    {
        Reason = reason;
        Line = line;
        Position = position;
    }

    public string Reason { get; }

    public int Line { get; }

    public int Position { get; }
}
