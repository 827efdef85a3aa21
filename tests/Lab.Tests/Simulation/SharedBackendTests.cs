/*
 * Checks that a shared backend refuses to prepare a session when its remote values or its campaign
 * cannot be read, with a message that names which one. The test class starts a backend on its own
 * temporary folder and disposes it afterwards.
 */
using Lab.Simulation;

namespace Lab.Tests.Simulation;

public sealed class SharedBackendTests : IDisposable
{
    private readonly SharedBackend _backend = SharedBackend.Start(Path.Combine(Path.GetTempPath(), "lab-backend-tests-" + Guid.NewGuid().ToString("N")));
    private readonly HttpClient _client = new();

    [Theory]
    [InlineData("{\"KestrelInterstitialInterval\":", null, "\"paced\": its remote values")]
    [InlineData("[1, 2]", null, "\"paced\": its remote values")]
    [InlineData("{}", "{\"promotedApps\": 5}", "campaign")]
    public void Values_or_a_campaign_that_cannot_be_read_stop_the_session_with_the_reason(string values, string? campaign, string named)
    {
        // The values are cut-off JSON, then an array instead of an object; the third campaign has
        // a number for promotedApps.
        var error = Assert.Throws<FormatException>(() => _backend.Prepare("paced", values, campaign));
        Assert.Contains(named, error.Message);
    }

    private string Get(string path) => Task.Run(() => _client.GetStringAsync(new Uri(_backend.BaseAddress, path))).GetAwaiter().GetResult();

    public void Dispose()
    {
        _client.Dispose();
        _backend.Dispose();
    }
}
