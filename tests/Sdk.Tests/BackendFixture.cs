using PublisherBackend;

namespace Sdk.Tests;

/// <summary>One publisher backend for a test class; each test resets its faults, records and values.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private PublisherBackendFixture? _backend;

    public PublisherBackendFixture Backend => _backend ?? throw new InvalidOperationException("The backend has not started.");

    public async Task InitializeAsync() => _backend = await PublisherBackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        if (_backend is not null) await _backend.DisposeAsync();
    }
}
