namespace Platform.Natives.WebView;

/// <summary>One call the game made on a web-view class, its arguments as text (a listener as its interface name).</summary>
public sealed record WebViewCall(string ClassName, string Method, IReadOnlyList<string?> Args);

/// <summary>One event handed to a class's listener.</summary>
public sealed record WebViewEvent(string ClassName, string AdId, string EventId, string Data);

/// <summary>What a creative is drawn as.</summary>
public enum WebViewCreativeKind
{
    Video,
    Picture,
}

/// <summary>A show request that passed the checks: the ad, its host page and its creative, with full paths.</summary>
public sealed record WebViewShow(string ClassName, string AdId, string HostPagePath, string CreativePath, WebViewCreativeKind Kind);
