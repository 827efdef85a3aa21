using Microsoft.AspNetCore.Http;
using PublisherBackend.Hosting;
using PublisherBackend.Recording;

namespace PublisherBackend.Faults;

/// <summary>Runs after routing; applies the first matching fault rule to the request.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultInjector faults, ReceivedLog log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var key = context.GetEndpoint()?.Metadata.GetMetadata<EndpointKey>();
        var rule = key == null ? null : faults.Next(key.Name);
        if (rule == null)
        {
            await next(context);
            return;
        }

        var action = rule.Abort ? "abort" : rule.AnswerStatus is { } s ? "status " + s + (rule.Body != null ? " with a raw body" : "") : "delay";
        log.Add(RequestFacts.Record(context, RecordKind.Faults, rule.Abort ? 0 : rule.AnswerStatus ?? 0,
            error: $"injected {action} after {rule.DelayMs} ms", endpoint: key!.Name));

        if (rule.DelayMs > 0)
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

        if (rule.Abort)
        {
            context.Abort();
            return;
        }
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
        await next(context);
    }
}
