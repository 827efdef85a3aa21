/*
 * Raised for malformed JSON text, and by JsonDeserializer when objects nest deeper than
 * JsonParser.MaxDepth.
 */
namespace Lumora.Serialization.Json;

/// <summary>Malformed JSON text.</summary>
public class InvalidJsonFormatException : Exception
{
    public InvalidJsonFormatException(string message) : base(message) { }

    public InvalidJsonFormatException(string message, Exception innerException) : base(message, innerException) { }
}
