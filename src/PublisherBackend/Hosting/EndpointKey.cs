namespace PublisherBackend.Hosting;

/// <summary>Route metadata naming the endpoint for fault injection.</summary>
internal sealed record EndpointKey(string Name);
