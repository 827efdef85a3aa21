using Veyra;

namespace Platform;

/// <summary>
/// Where the desktop natives and SDK stand-ins reach the publisher's servers. The game points it at
/// its embedded backend; QUORRA_BACKEND_URL overrides it for runs against a backend started on its own.
/// </summary>
public static class PublisherEndpoints
{
    public const string EnvironmentVariable = "QUORRA_BACKEND_URL";

    private sealed class State : StaticState<State>
    {
        public Uri? BaseAddress;
    }

    /// <summary>Base address of the publisher backend, or null when none is reachable (natives then report failures).</summary>
    public static Uri? BaseAddress
    {
        get => State.Current.BaseAddress ?? FromEnvironment();
        set => State.Current.BaseAddress = value;
    }

    /// <summary>An address on the backend, or null without one.</summary>
    public static Uri? Resolve(string relative) => BaseAddress is { } b ? new Uri(b, relative) : null;

    public static void Reset() => State.Reset();

    private static Uri? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
    }
}
