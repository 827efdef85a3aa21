using Veyra;

namespace Platform.Natives.RemoteConfig;

/// <summary>
/// Where the desktop remote-configuration component fetches its values: the publisher backend's
/// <c>GET /remote-config</c>. <see cref="BaseAddress"/> wins; otherwise the environment variable
/// <see cref="BaseAddressVariable"/>; otherwise the publisher backend of <see cref="PublisherEndpoints"/>;
/// with none of them every fetch fails.
/// </summary>
public static class RemoteConfigNativeSettings
{
    public const string BaseAddressVariable = "QUORRA_REMOTE_CONFIG_URL";
    public const string ValuesPath = "remote-config";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private sealed class State : StaticState<State>
    {
        public volatile Uri? BaseAddress;
        public TimeSpan Timeout = DefaultTimeout;
        public TimeSpan? MinimumFetchIntervalOverride;
    }

    private static State S => State.Current;
    private static readonly object Gate = new();

    /// <summary>The backend's base address, e.g. http://127.0.0.1:5080/.</summary>
    public static Uri? BaseAddress
    {
        get => S.BaseAddress;
        set => S.BaseAddress = value;
    }

    /// <summary>Longest a fetch may take, request and body together; a slower one is reported as failed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public static TimeSpan Timeout
    {
        get { lock (Gate) return S.Timeout; }
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), "The time-out must be positive.");
            lock (Gate) S.Timeout = value;
        }
    }

    /// <summary>
    /// Replaces the minimum fetch interval the app passes to <c>initialize</c> (a developer setting:
    /// <see cref="TimeSpan.Zero"/> sends every fetch to the backend). Null keeps the app's interval.
    /// </summary>
    public static TimeSpan? MinimumFetchIntervalOverride
    {
        get { lock (Gate) return S.MinimumFetchIntervalOverride; }
        set { lock (Gate) S.MinimumFetchIntervalOverride = value; }
    }

    /// <summary>The address in force: the setting, else the environment variable, else the publisher backend's, else null.</summary>
    public static Uri? ResolveBaseAddress()
    {
        if (S.BaseAddress is { } configured) return configured;
        var fromEnvironment = Environment.GetEnvironmentVariable(BaseAddressVariable);
        if (Uri.TryCreate(fromEnvironment, UriKind.Absolute, out var parsed)) return parsed;
        return PublisherEndpoints.BaseAddress;
    }

    /// <summary>The values address for a base address (a missing trailing slash is added).</summary>
    public static Uri ValuesAddress(Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        var text = baseAddress.AbsoluteUri;
        if (!text.EndsWith('/')) text += "/";
        return new Uri(new Uri(text), ValuesPath);
    }

    public static void Reset()
    {
        lock (Gate) State.Reset();
    }
}
