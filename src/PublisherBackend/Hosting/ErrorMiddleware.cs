using Microsoft.AspNetCore.Http;

namespace PublisherBackend.Hosting;

/// <summary>Turns any failure of a handler into a JSON answer with the reason; never lets it escape.</summary>
internal sealed class ErrorMiddleware(RequestDelegate next, bool logToConsole)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            var status = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            if (logToConsole) Console.Error.WriteLine($"{context.Request.Method} {context.Request.Path} failed: {e}");
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = status;
            await context.Response.WriteAsJsonAsync(new { status = "error", message = e.Message });
        }
        finally
        {
            if (logToConsole)
                Console.WriteLine($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} -> {context.Response.StatusCode}");
        }
    }
}
