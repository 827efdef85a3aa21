/*
 * Keeps a short history of SDK events for the tester panel. Attach hooks a handler to the facade's
 * events and to the remote configuration service if one is registered; each handler calls Record,
 * which stamps the name with the current real time and stores it in the ring. Every hook leaves
 * its own undo action in a list, which Detach runs. Entries reads the ring back in order, and
 * recorded entries survive a Detach.
 */
using Lumora.Firebase;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The last SDK events with the real time they came at, oldest first, in a ring of fixed size: the facade's
/// events and the remote configuration's fetch results. Subscribes on <see cref="Attach"/>, unsubscribes on
/// <see cref="Detach"/>.
/// </summary>
public sealed class SdkEventTimeline
{
    public const int DefaultCapacity = 30;

    private readonly (float Time, string Name)[] _entries;
    /// <summary>
    /// One undo action per hook; a non-empty list is also what marks the timeline as attached.
    /// </summary>
    private readonly List<(Action Remove, string Name)> _subscriptions = new();
    private IFirebaseRemoteConfigService? _remote;
    /// <summary>
    /// Index of the oldest entry; it stays 0 until the ring is full.
    /// </summary>
    private int _start;
    private int _count;

    public SdkEventTimeline(int capacity = DefaultCapacity)
    {
        // A capacity of zero would make the modulo in Record divide by zero.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _entries = new (float, string)[capacity];
    }

    public int Capacity => _entries.Length;

    public int Count => _count;

    /// <summary>The kept events, oldest first.</summary>
    public IReadOnlyList<(float Time, string Name)> Entries
    {
        get
        {
            // Copies into a new list, so a caller's result does not change when later events
            // arrive. With capacity 3 and A, B, C, D recorded, the array holds D, B, C and _start
            // is 1, so slots 1, 2, 0 give B, C, D.
            var list = new List<(float, string)>(_count);
            for (var i = 0; i < _count; i++) list.Add(_entries[(_start + i) % _entries.Length]);
            return list;
        }
    }

    public void Record(string name)
    {
        var entry = (Time.RealtimeSinceStartup, name);
        if (_count < _entries.Length)
        {
            _entries[(_start + _count) % _entries.Length] = entry;
            _count++;
            return;
        }
        // When full, the oldest slot takes the new entry, and moving _start on makes the next
        // oldest first.
        _entries[_start] = entry;
        _start = (_start + 1) % _entries.Length;
    }

    public bool IsAttached => _subscriptions.Count > 0;

    public void Attach()
    {
        // A second Attach would otherwise record each event twice.
        if (IsAttached) return;
        Watch(nameof(Mivra.VideoSuccessEvent), h => Mivra.VideoSuccessEvent += h, h => Mivra.VideoSuccessEvent -= h);
        Watch(nameof(Mivra.VideoFailEvent), h => Mivra.VideoFailEvent += h, h => Mivra.VideoFailEvent -= h);
        Watch(nameof(Mivra.VideoCancelEvent), h => Mivra.VideoCancelEvent += h, h => Mivra.VideoCancelEvent -= h);
        Watch(nameof(Mivra.VideoDisplayEvent), h => Mivra.VideoDisplayEvent += h, h => Mivra.VideoDisplayEvent -= h);
        Watch(nameof(Mivra.VideoClickEvent), h => Mivra.VideoClickEvent += h, h => Mivra.VideoClickEvent -= h);
        Watch(nameof(Mivra.InterstitialCloseEvent), h => Mivra.InterstitialCloseEvent += h, h => Mivra.InterstitialCloseEvent -= h);
        Watch(nameof(Mivra.InterstitialDisplayEvent), h => Mivra.InterstitialDisplayEvent += h, h => Mivra.InterstitialDisplayEvent -= h);
        Watch(nameof(Mivra.InterstitialClickEvent), h => Mivra.InterstitialClickEvent += h, h => Mivra.InterstitialClickEvent -= h);
        Watch(nameof(Mivra.InterstitialFailEvent), h => Mivra.InterstitialFailEvent += h, h => Mivra.InterstitialFailEvent -= h);
        Watch(nameof(Mivra.InitializationStartEvent), h => Mivra.InitializationStartEvent += h, h => Mivra.InitializationStartEvent -= h);
        Watch(nameof(Mivra.BannerDisplayEvent), h => Mivra.BannerDisplayEvent += h, h => Mivra.BannerDisplayEvent -= h);
        Watch(nameof(Mivra.BackFromBackgroundEvent), h => Mivra.BackFromBackgroundEvent += h, h => Mivra.BackFromBackgroundEvent -= h);
        Watch(nameof(Mivra.LoginInGCSuccessfullEvent), h => Mivra.LoginInGCSuccessfullEvent += h, h => Mivra.LoginInGCSuccessfullEvent -= h);
        Watch(nameof(Mivra.LoginInGCFailEvent), h => Mivra.LoginInGCFailEvent += h, h => Mivra.LoginInGCFailEvent -= h);
        Watch(nameof(Mivra.LoggedOutGC), h => Mivra.LoggedOutGC += h, h => Mivra.LoggedOutGC -= h);
        Watch(nameof(Mivra.FbInitComplete), h => Mivra.FbInitComplete += h, h => Mivra.FbInitComplete -= h);
        // This event carries data, so it cannot go through Watch; only the number of keys is
        // recorded, not the values.
        void OnConversion(Dictionary<string, object?> data) => Record(nameof(Mivra.ReceivedConversionData) + " (" + data.Count + " keys)");
        Mivra.ReceivedConversionData += OnConversion;
        _subscriptions.Add((() => Mivra.ReceivedConversionData -= OnConversion, nameof(Mivra.ReceivedConversionData)));

        // Looked up once per attach: a service registered later is picked up only after Detach and
        // another Attach.
        _remote = global::Core.GetService<IFirebaseRemoteConfigService>();
        if (_remote is { } remote)
        {
            void OnLoaded(Dictionary<string, string> map) => Record("RemoteConfig loaded (" + map.Count + " values)");
            void OnFailed() => Record("RemoteConfig fetch failed");
            remote.RemoteConfigLoadingSucceeded += OnLoaded;
            remote.RemoteConfigLoadingFailed += OnFailed;
            // One undo action covers both handlers and holds the service they were added to, so
            // removal reaches that same object.
            _subscriptions.Add((() => { remote.RemoteConfigLoadingSucceeded -= OnLoaded; remote.RemoteConfigLoadingFailed -= OnFailed; }, "RemoteConfig"));
        }
    }

    public void Detach()
    {
        foreach (var (remove, _) in _subscriptions) remove();
        _subscriptions.Clear();
        _remote = null;
    }

    private void Watch(string name, Action<Action> add, Action<Action> remove)
    {
        // The add and remove calls both use this local function with the same captured name, so
        // their delegates compare equal and the removal finds the handler.
        void Handler() => Record(name);
        add(Handler);
        _subscriptions.Add((() => remove(Handler), name));
    }
}
