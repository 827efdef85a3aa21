using Platform.Android;

namespace Privacy.Tests;

/// <summary>Records the addresses the screens would open in the browser.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened { get { lock (_opened) return _opened.ToArray(); } }

    public void Open(Uri address)
    {
        lock (_opened) _opened.Add(address);
    }
}
