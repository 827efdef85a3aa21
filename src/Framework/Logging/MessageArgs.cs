using System.Globalization;

namespace Lumora.FilteredLogger;

/// <summary>
/// A format text with its arguments, kept unformatted until an output accepts the message.
/// </summary>
public readonly struct MessageArgs
{
    /// <summary>Marks the argument-array form.</summary>
    public const short ParametersCount = short.MaxValue;

    public readonly string format;
    public readonly object? arg1;
    public readonly object? arg2;
    public readonly object? arg3;
    public readonly short argsCount;
    public readonly object?[]? parameters;

    public MessageArgs(string format)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        parameters = null;
        argsCount = 0;
    }

    public MessageArgs(string format, object? arg1) : this(format)
    {
        this.arg1 = arg1;
        argsCount = 1;
    }

    public MessageArgs(string format, object? arg1, object? arg2) : this(format)
    {
        this.arg1 = arg1;
        this.arg2 = arg2;
        argsCount = 2;
    }

    public MessageArgs(string format, object? arg1, object? arg2, object? arg3) : this(format)
    {
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
        argsCount = 3;
    }

    public MessageArgs(string format, object?[]? parameters) : this(format)
    {
        this.parameters = parameters;
        argsCount = ParametersCount;
    }

    /// <summary>
    /// The formatted text. A format that names a missing argument, or an argument whose text form
    /// throws, gives the format text followed by a note of the failure instead of an exception.
    /// </summary>
    public string GetMessage()
    {
        try
        {
            return argsCount switch
            {
                1 => string.Format(CultureInfo.CurrentCulture, format, arg1),
                2 => string.Format(CultureInfo.CurrentCulture, format, arg1, arg2),
                3 => string.Format(CultureInfo.CurrentCulture, format, arg1, arg2, arg3),
                ParametersCount => string.Format(CultureInfo.CurrentCulture, format, parameters ?? Array.Empty<object?>()),
                _ => format,
            };
        }
        catch (Exception e)
        {
            return format + " (the message could not be formatted: " + e.GetType().Name + ": " + e.Message + ")";
        }
    }

    public override string ToString() => GetMessage();
}
