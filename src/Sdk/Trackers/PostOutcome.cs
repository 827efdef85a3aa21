using System.Net;

namespace Tessaro.Pocket;

/// <summary>How one post ended: the HTTP status and body, or status 0 with the transport error.</summary>
internal readonly record struct PostOutcome(int Status, string? Body, string? Error)
{
    /// <summary>Worth another try later: no answer (connection, protocol, time-out), a server error, 408 or 429.</summary>
    public bool IsTransient =>
        Status == 0 || Status >= 500 || Status == (int)HttpStatusCode.RequestTimeout || Status == (int)HttpStatusCode.TooManyRequests;
}
