using Platform.Java;
using Platform.Natives.WebView;
using PublisherBackend.Content;
using Veyra;

namespace Platform.Tests.WebView;

/// <summary>Files the web view is shown (under the data folder unless said) and a listener that records what it hears.</summary>
internal static class WebViewFixture
{
    public static string DataFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Application.PersistentDataPath, "Temp", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string DataFile(string name, string text) => DataFile(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A video of <paramref name="frames"/> flat frames at 2 frames a second.</summary>
    public static byte[] Video(int frames = 4) =>
        Mp4Writer.Write(32, 18, 2, Enumerable.Range(0, frames).Select(i => Picture((byte)(40 * i))).ToArray());

    public static byte[] Picture(byte red = 200) => PngEncoder.Encode(32, 5, (_, _) => (red, 60, 90));

    public static string Contents(string creativePath) => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [WebViewRequest.AssetKey] = creativePath });

    public static void Call(string className, string method, params object?[] args)
    {
        using var c = new JavaClass(className);
        c.CallStatic(method, args);
    }
}

/// <summary>The game's side of the listener interface: every event with the thread it came on.</summary>
internal sealed class RecordingListener() : JavaProxy(DesktopWebView.ListenerInterface)
{
    private readonly List<(string AdId, string EventId, string Data, string? Thread, bool InCall)> _heard = new();

    /// <summary>Set by a test around a call into the library, to catch events sent from inside it.</summary>
    public volatile bool InCall;

    public IReadOnlyList<(string AdId, string EventId, string Data, string? Thread, bool InCall)> Heard { get { lock (_heard) return _heard.ToArray(); } }

    /// <summary>"event:data" texts, in order.</summary>
    public IReadOnlyList<string> Events { get { lock (_heard) return _heard.Select(h => h.EventId + ":" + h.Data).ToArray(); } }

    public void OnAdEventReceived(string adId, string eventId, string data)
    {
        lock (_heard) _heard.Add((adId, eventId, data, Thread.CurrentThread.Name, InCall));
    }
}
