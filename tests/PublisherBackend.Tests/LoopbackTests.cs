using System.Net;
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
    [InlineData("http://example.com:5000")]
    [InlineData("https://127.0.0.1:5001")]
    [InlineData("http://127.0.0.1:5000/base")]
    [InlineData("not a url")]
    public void Other_addresses_are_refused_with_a_reason(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => LoopbackUrl.Parse(url));
        Assert.Contains(url.Trim(), error.Message);
    }

    [Fact]
    public async Task The_server_refuses_to_start_on_a_wildcard_even_next_to_a_loopback_address()
    {
        var options = new PublisherBackendOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pb-refuse-" + Guid.NewGuid().ToString("N")),
            Urls = ["http://127.0.0.1:0;http://0.0.0.0:0"],
        };

        await Assert.ThrowsAsync<ArgumentException>(() => PublisherBackendServer.StartAsync(options));
        Assert.False(Directory.Exists(options.DataDirectory));
    }

    [Fact]
    public async Task Every_listed_loopback_address_is_served()
    {
        await using var backend = await PublisherBackendFixture.StartAsync(o => o.Urls = ["http://127.0.0.1:0;http://localhost:0"]);

        Assert.Equal(2, backend.Server.Addresses.Count);
        using var client = new HttpClient();
        foreach (var address in backend.Server.Addresses)
        {
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(address, "/probe"))).StatusCode);
        }
    }
}
