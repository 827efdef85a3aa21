/*
 * Checks that the backend listens on loopback addresses only, at three levels. LoopbackUrl.Parse
 * is called directly with single addresses, the server is started inside the test process with
 * lists of them, and the program is run as a separate dotnet process. That last test expects
 * PublisherBackend.dll in the tests' own output directory and judges the run by its output, its
 * exit code and a request to /probe.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using PublisherBackend.Hosting;

namespace PublisherBackend.Tests;

public sealed class LoopbackTests
{
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", 0)]
    [InlineData("http://127.0.0.1:5080/", "127.0.0.1", 5080)]
    [InlineData("http://127.1.2.3:81", "127.1.2.3", 81)]
    [InlineData("http://localhost:5000", "127.0.0.1", 5000)]
    [InlineData("http://[::1]:5000", "::1", 5000)]
    [InlineData("http://127.0.0.1", "127.0.0.1", 80)]
    [InlineData("http://[::ffff:127.0.0.1]:5000", "127.0.0.1", 5000)]
    [InlineData("http://[::ffff:127.9.0.1]:5000", "127.9.0.1", 5000)]
    public void Loopback_addresses_are_accepted(string url, string address, int port)
    {
        var parsed = LoopbackUrl.Parse(url);

        Assert.Equal(IPAddress.Parse(address), parsed.Address);
        Assert.Equal(port, parsed.Port);
    }

    [Theory]
    [InlineData("http://0.0.0.0:5000")]
    [InlineData("http://*:5000")]
    [InlineData("http://+:5000")]
    [InlineData("http://[::]:5000")]
    [InlineData("http://192.168.1.10:5000")]
    [InlineData("http://[::ffff:192.168.1.10]:5000")]
    [InlineData("http://[::ffff:0.0.0.0]:5000")]
    [InlineData("http://example.com:5000")]
    [InlineData("https://127.0.0.1:5001")]
    [InlineData("http://127.0.0.1:5000/base")]
    [InlineData("not a url")]
    public void Other_addresses_are_refused_with_a_reason(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => LoopbackUrl.Parse(url));
        // The message must repeat the refused address, so a user who listed several can tell which
        // one is meant.
        Assert.Contains(url.Trim(), error.Message);
    }

    [Fact]
    public async Task The_server_refuses_to_start_on_a_wildcard_even_next_to_a_loopback_address()
    {
        // One string holds two addresses parted by a semicolon, the good one first, so accepting
        // the first must not be enough to start.
        var options = new PublisherBackendOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pb-refuse-" + Guid.NewGuid().ToString("N")),
            Urls = ["http://127.0.0.1:0;http://0.0.0.0:0"],
        };

        await Assert.ThrowsAsync<ArgumentException>(() => PublisherBackendServer.StartAsync(options));
        // The name is new for each run, so a directory found here could only come from a start
        // that went ahead before the addresses were checked.
        Assert.False(Directory.Exists(options.DataDirectory));
    }

    [Fact]
    public async Task Every_listed_loopback_address_is_served()
    {
        await using var backend = await PublisherBackendFixture.StartAsync(o => o.Urls = ["http://127.0.0.1:0;http://localhost:0;http://[::ffff:127.0.0.1]:0"]);

        Assert.Equal(3, backend.Server.Addresses.Count);
        using var client = new HttpClient();
        foreach (var address in backend.Server.Addresses)
        {
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(address, "/probe"))).StatusCode);
        }
    }

    /// <summary>
    /// The columns are listen address, exit code and a text the output must contain. The serving
    /// texts stop before the port, which is chosen at start, and the first row expects the mapped
    /// address to be printed as plain IPv4.
    /// </summary>
    public static TheoryData<string, int, string> ProgramRuns => new()
    {
        { "http://[::ffff:127.0.0.1]:0", 0, "Publisher backend serving on http://127.0.0.1:" },
        { "http://[::1]:0", 0, "Publisher backend serving on http://[::1]:" },
        { "http://0.0.0.0:0", 2, "loopback only" },
        { "http://[::ffff:10.1.2.3]:0", 2, "loopback only" },
    };

    /// <summary>The program as a user starts it: it serves or refuses with exit code 2, and never aborts.</summary>
    [Theory]
    [MemberData(nameof(ProgramRuns))]
    public async Task The_program_serves_or_refuses_a_listen_address_cleanly(string url, int exitCode, string output)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "pb-program-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PublisherBackend.dll"), "--urls", url, "--data-dir", dataDirectory })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var seen = new StringBuilder();
        // Without this option the test would go on inside the output callback that sets the
        // result, and hold up the reading of further output.
        var serving = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream. The lock is needed because standard output and
            // standard error are read by separate callbacks and StringBuilder is not thread-safe.
            if (e.Data == null) return;
            lock (seen) seen.AppendLine(e.Data);
            if (e.Data.StartsWith("Publisher backend serving on ", StringComparison.Ordinal)) serving.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (seen) seen.AppendLine(e.Data);
        };
        // Reading starts before any waiting, since a child that fills an unread pipe would block
        // and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            if (exitCode == 0)
            {
                // Goes on at whichever comes first: the serving line, an early exit or the
                // timeout. WhenAny does not throw for the latter, so the assertion below can fail
                // with the output collected so far.
                await Task.WhenAny(serving.Task, process.WaitForExitAsync(timeout.Token));
                lock (seen) Assert.True(serving.Task.IsCompleted, "not serving, output:\n" + seen);
                var line = await serving.Task;
                using var client = new HttpClient();
                var address = new Uri(line["Publisher backend serving on ".Length..]);
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(address, "/probe"))).StatusCode);
                // Asks the program to stop by itself, so its own exit code of 0 can be checked;
                // Process.Kill would end it by force.
                using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) await kill.WaitForExitAsync(timeout.Token);
            }
            // With redirected output this also waits for the end of both streams, so the text
            // checked below is complete.
            await process.WaitForExitAsync(timeout.Token);
            lock (seen)
            {
                Assert.True(exitCode == process.ExitCode, $"exit code {process.ExitCode}, output:\n{seen}");
                Assert.Contains(output, seen.ToString());
                Assert.DoesNotContain("Unhandled exception", seen.ToString());
            }
        }
        finally
        {
            // Reached with a live process when an assertion or the timeout cut the test short. It
            // is stopped before its data directory is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
