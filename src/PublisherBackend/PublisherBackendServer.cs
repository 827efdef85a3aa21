using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PublisherBackend.Faults;
using PublisherBackend.Hosting;
using PublisherBackend.Recording;

namespace PublisherBackend;

/// <summary>
/// The local stand-in of the publisher's servers, running in this process on loopback.
/// </summary>
public sealed class PublisherBackendServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly BackendState state;
    private int stopped;

    private PublisherBackendServer(WebApplication app, BackendState state, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        this.state = state;
        Addresses = addresses;
    }

    /// <summary>The first address listened on, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress => Addresses[0];

    public IReadOnlyList<Uri> Addresses { get; }

    public string DataDirectory => state.DataDirectory;

    /// <summary>Everything received so far.</summary>
    public ReceivedLog Received => state.Log;

    /// <summary>Faults to inject into the next requests.</summary>
    public FaultInjector Faults => state.Faults;

    /// <summary>Canned answers for the next queue requests.</summary>
    public QueueAnswers QueueAnswers => state.QueueAnswers;

    /// <summary>The campaign file; edits are picked up by the next request.</summary>
    public string CampaignFile => state.Campaign.Path;

    /// <summary>The remote-configuration values file; edits are picked up by the next request.</summary>
    public string RemoteConfigFile => state.RemoteConfig.Path;

    /// <summary>The folder served under "/files/".</summary>
    public string FilesDirectory => state.FilesRoot;

    /// <summary>An absolute address on this server, e.g. Url("/api/queue").</summary>
    public Uri Url(string pathAndQuery) => new(BaseAddress, pathAndQuery);

    /// <summary>
    /// Starts listening. Throws <see cref="ArgumentException"/> for any address that is not
    /// loopback, before anything is bound.
    /// </summary>
    public static async Task<PublisherBackendServer> StartAsync(PublisherBackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var listen = LoopbackUrl.ParseList(options.Urls);
        if (listen.Count == 0) throw new ArgumentException("No listen address was given.", nameof(options));

        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        if (options.MaxRequestBodyBytes < 1) throw new ArgumentException("MaxRequestBodyBytes must be at least 1.", nameof(options));
        var log = new ReceivedLog(options.MaxRecordsPerKind, options.RecordToDisk ? Path.Combine(dataDirectory, "recorded") : null,
            options.MaxRecordedBytes);
        var state = new BackendState(options, dataDirectory, log, new FaultInjector(options.FaultRandomSeed));
        state.SeedDataDirectory();

        // The empty builder reads no environment variables or arguments, so only the checked
        // loopback endpoints below are ever bound.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = dataDirectory,
            ApplicationName = typeof(PublisherBackendServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore();
        // Whoever starts the server stops it: the console lifetime would take the process's SIGINT/SIGTERM for
        // itself and stop only the server, leaving a game that embeds it running.
        builder.Services.AddSingleton<IHostLifetime, OwnerStoppedLifetime>();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        if (options.LogToConsole)
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            foreach (var url in listen) kestrel.Listen(url.Address, url.Port);
        });

        var app = builder.Build();
        app.UseMiddleware<ErrorMiddleware>(options.LogToConsole);
        app.UseRouting();
        app.UseMiddleware<LocalOnlyMiddleware>(state.Log);
        app.UseMiddleware<FaultMiddleware>(state.Faults, state.Log);

        IndexRoute.Map(app, state);
        AdServerRoutes.Map(app, state);
        ImpressionDataRoutes.Map(app, state);
        RemoteConfigRoutes.Map(app, state);
        ContentRoutes.Map(app, state);
        TrackingRoutes.Map(app, state);
        InspectionRoutes.Map(app, state);

        await app.StartAsync(cancellationToken);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a.EndsWith('/') ? a : a + "/"))
            .ToList() ?? [];
        if (bound.Count == 0)
        {
            await app.DisposeAsync();
            throw new InvalidOperationException("The server started without any address.");
        }
        state.BaseAddress = bound[0];
        return new PublisherBackendServer(app, state, bound);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await app.StopAsync(cancellationToken);
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>A host lifetime that waits for nothing and listens to no signal.</summary>
internal sealed class OwnerStoppedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
