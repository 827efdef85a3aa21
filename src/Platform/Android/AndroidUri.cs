/*
 * Wraps address text unchanged and works out each part on request, answering null for a part it
 * cannot find.
 */
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.net.Uri": parsing never fails, like on the phone; the text is kept as given.</summary>
[JavaClassName("android.net.Uri")]
public sealed class AndroidUri(string text)
{
    public string Text { get; } = text;

    public string? getScheme()
    {
        var colon = Text.IndexOf(':');
        return colon > 0 ? Text[..colon] : null;
    }

    public string? getHost() => Uri.TryCreate(Text, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.Host : null;

    public string? getQuery()
    {
        var q = Text.IndexOf('?');
        if (q < 0) return null;
        var hash = Text.IndexOf('#', q);
        // The query ends before the fragment: "a?b=1#c" gives "b=1", and "a?" gives an empty
        // string, not null.
        return hash < 0 ? Text[(q + 1)..] : Text[(q + 1)..hash];
    }

    public string toString() => Text;

    public override string ToString() => Text;

    /// <summary>The class-wide side: <c>Uri.parse(text)</c>.</summary>
    internal sealed class Statics
    {
        public AndroidUri parse(string text)
        {
            if (text is null) throw new JavaException("java.lang.NullPointerException", "uriString");
            return new AndroidUri(text);
        }
    }
}
