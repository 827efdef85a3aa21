using PublisherBackend;

namespace CrossPromo.Tests;

/// <summary>One publisher backend for a test class; each test resets what it needs.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private PublisherBackendFixture? backend;

    public PublisherBackendFixture Backend => backend ?? throw new InvalidOperationException("The backend has not started.");

    public async Task InitializeAsync() => backend = await PublisherBackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        if (backend is not null) await backend.DisposeAsync();
    }
}
