/*
 * Asks the injector for a fault rule for the matched endpoint and, if there is one, logs it and
 * acts it out. The checks run in a fixed order: delay, abort, raw body, status, then the real
 * handler. Rules with AfterBytes or a pace act during the response body, so they wrap the body
 * stream before the handler runs.
 */
using Microsoft.AspNetCore.Http;
using PublisherBackend.Hosting;
using PublisherBackend.Recording;

namespace PublisherBackend.Faults;

/// <summary>Runs after routing; applies the first matching fault rule to the request.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultInjector faults, ReceivedLog log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        // Requests without an EndpointKey never reach the injector, so they neither suffer faults
        // nor use up a rule's count.
        var key = context.GetEndpoint()?.Metadata.GetMetadata<EndpointKey>();
        var rule = key == null ? null : faults.Next(key.Name);
        if (rule == null)
        {
            await next(context);
            return;
        }

        // Logged before acting, because several paths below end the request early. Status 0 stands
        // for an abort or a rule with no answer of its own.
        log.Add(RequestFacts.Record(context, RecordKind.Faults, rule.Abort ? 0 : rule.AnswerStatus ?? 0,
            error: "injected " + Describe(rule), endpoint: key!.Name));

        if (rule.DelayMs > 0 && rule.AfterBytes == null)
        {
            try
            {
                await Task.Delay(rule.DelayMs, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return; // The client gave up while we were stalling.
            }
        }

        if (rule.Abort && rule.AfterBytes == null)
        {
            context.Abort();
            return;
        }
        // Tested before Status because a rule may set both; AnswerStatus then gives that status,
        // or 200 for a body alone.
        if (rule.Body != null)
        {
            context.Response.StatusCode = rule.AnswerStatus!.Value;
            context.Response.ContentType = rule.ContentType ?? "text/plain";
            await context.Response.WriteAsync(rule.Body);
            return;
        }
        if (rule.Status is { } status)
        {
            context.Response.StatusCode = status;
            if (status >= 200 && status != 204 && status != 304)
                await context.Response.WriteAsJsonAsync(new { status = "error", message = $"injected fault: status {status}" });
            return;
        }
        // Only a delay was asked for and it is over, so the request proceeds normally.
        if (rule.AfterBytes == null && rule.BytesPerSecond == null)
        {
            await next(context);
            return;
        }

        var original = context.Response.Body;
        context.Response.Body = new FaultyBodyStream(original, context, rule);
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client left (or we dropped it) in the middle of the body.
        }
        finally
        {
            // Restored even on failure, so code that runs later does not write through the fault
            // stream.
            context.Response.Body = original;
        }
    }

    /// <summary>
    /// With AfterBytes 1000, DelayMs 500 and Abort this gives "stall 500 ms after 1000 bytes of the
    /// body, abort after 1000 bytes of the body".
    /// </summary>
    private static string Describe(FaultRule rule)
    {
        var parts = new List<string>();
        if (rule.BytesPerSecond is { } rate) parts.Add($"pace {rate} B/s");
        var where = rule.AfterBytes is { } at ? $" after {at} bytes of the body" : "";
        if (rule.DelayMs > 0) parts.Add($"stall {rule.DelayMs} ms{where}");
        if (rule.Abort) parts.Add("abort" + where);
        else if (rule.AnswerStatus is { } s) parts.Add("status " + s + (rule.Body != null ? " with a raw body" : ""));
        return string.Join(", ", parts);
    }
}
