namespace Platform.Java;

/// <summary>
/// An error raised on the Java side of the bridge. <see cref="JavaExceptionClass"/> names the Java
/// exception type ("java.lang.ClassNotFoundException", "android.content.ActivityNotFoundException", ...),
/// so callers that log or inspect it see what a phone would report.
/// </summary>
public class JavaException : Exception
{
    public JavaException(string javaExceptionClass, string message, Exception? innerException = null)
        : base(javaExceptionClass + ": " + message, innerException)
    {
        JavaExceptionClass = javaExceptionClass;
    }

    public string JavaExceptionClass { get; }
}
