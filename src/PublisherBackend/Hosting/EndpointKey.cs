namespace PublisherBackend.Hosting;

/// <summary>
/// Route metadata naming the endpoint for fault injection and, for endpoints that record what
/// they receive, the record kind a refused request is kept under.
/// </summary>
internal sealed record EndpointKey(string Name, string? Kind = null);
