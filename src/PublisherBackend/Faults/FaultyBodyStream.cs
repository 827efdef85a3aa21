using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace PublisherBackend.Faults;

/// <summary>
/// The response body seen through a fault: paced to a number of bytes per second, and/or stalled or
/// cut once a number of bytes went out. The bytes before the cut are flushed first, so the client
/// really has part of the body when the stall or the drop comes.
/// </summary>
internal sealed class FaultyBodyStream(Stream inner, HttpContext context, FaultRule rule) : Stream
{
    // Paced bodies go out in slices of about a twentieth of a second.
    private const int SlicesPerSecond = 20;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long sent;
    private bool interrupted;
    private bool aborted;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    /// <exception cref="NotSupportedException">On set: the stream cannot seek.</exception>
    public override long Position { get => sent; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var token = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, context.RequestAborted).Token;
        while (!buffer.IsEmpty)
        {
            // After a drop the rest of the body has nowhere to go.
            if (aborted) return;
            var slice = buffer.Length;
            if (rule.AfterBytes is { } cut && !interrupted)
            {
                if (sent >= cut)
                {
                    await InterruptAsync(token);
                    continue;
                }
                slice = (int)Math.Min(slice, cut - sent);
            }
            if (rule.BytesPerSecond is { } rate)
            {
                slice = Math.Min(slice, Math.Max(1, rate / SlicesPerSecond));
                // Due when the bytes sent so far have taken their share of time.
                var due = TimeSpan.FromSeconds((double)sent / rate);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, token);
            }
            await inner.WriteAsync(buffer[..slice], token);
            if (rule.BytesPerSecond != null) await inner.FlushAsync(token);
            sent += slice;
            buffer = buffer[slice..];
        }
        if (rule.AfterBytes is { } at && !interrupted && sent >= at) await InterruptAsync(token);
    }

    private async Task InterruptAsync(CancellationToken token)
    {
        interrupted = true;
        await inner.FlushAsync(token);
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, token);
        if (!rule.Abort) return;
        aborted = true;
        context.Abort();
    }

    public override void Flush()
    {
        if (!aborted) inner.Flush();
    }

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        aborted ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
