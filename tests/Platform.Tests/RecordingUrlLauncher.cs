/*
 * Records the addresses it is asked to open, or throws Failure when one is set.
 */
using Platform.Android;

namespace Platform.Tests;

public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = new();

    /// <summary>
    /// Returns a copy, so later openings don't change it.
    /// </summary>
    public IReadOnlyList<Uri> Opened { get { lock (_opened) return _opened.ToArray(); } }

    public Exception? Failure { get; set; }

    public void Open(Uri address)
    {
        if (Failure is not null) throw Failure;
        lock (_opened) _opened.Add(address);
    }
}
