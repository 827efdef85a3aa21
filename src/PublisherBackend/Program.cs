/*
 * Runs the backend as a console process: it reads the settings, starts the server, prints its
 * addresses, then waits for Ctrl+C or SIGTERM and stops it. Exit code 0 means help or a normal
 * stop, 2 a rejected argument, 1 any other start failure.
 */
using Microsoft.Extensions.Configuration;
using PublisherBackend;

const string usage = """
    Local stand-in of the publisher's servers.

    Options:
      --urls <list>       addresses to listen on, ';'-separated, loopback only
                          (default http://127.0.0.1:0, a free port; ASPNETCORE_URLS is honoured too)
      --data-dir <path>   campaign, remote-config values, served files and recordings
                          (default: PUBLISHER_BACKEND_DATA, else the user's local application data)
      --help              this text
    """;

if (args.Any(a => a is "--help" or "-h" or "-?"))
{
    Console.WriteLine(usage);
    return 0;
}

// The source added last wins, so --urls overrides ASPNETCORE_URLS, whose prefix is stripped to
// give the same key.
var configuration = new ConfigurationBuilder()
    .AddEnvironmentVariables("ASPNETCORE_")
    .AddCommandLine(args)
    .Build();

var options = new PublisherBackendOptions { LogToConsole = true };
// The whole list goes in as one element; LoopbackUrl.ParseList splits it at ';' during start.
if (configuration["urls"] is { Length: > 0 } urls) options.Urls = [urls];
// An empty value counts as unset and falls through to the environment variable, then to the
// default in the options.
if (configuration["data-dir"] is { Length: > 0 } dataDir) options.DataDirectory = dataDir;
else if (Environment.GetEnvironmentVariable("PUBLISHER_BACKEND_DATA") is { Length: > 0 } fromEnvironment) options.DataDirectory = fromEnvironment;

PublisherBackendServer server;
try
{
    server = await PublisherBackendServer.StartAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e)
{
    // A bind the operating system refuses, among others: a message and an exit code, not an abort.
    Console.Error.WriteLine("Could not start: " + e.Message);
    return 1;
}

foreach (var address in server.Addresses) Console.WriteLine($"Publisher backend serving on {address}");
Console.WriteLine($"Data directory: {server.DataDirectory}");
Console.WriteLine("Press Ctrl+C to stop.");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive until StopAsync has run. TrySetResult
    // lets a second signal pass without throwing.
    e.Cancel = true;
    stop.TrySetResult();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.TrySetResult();
    });
await stop.Task;
await server.StopAsync();
return 0;
