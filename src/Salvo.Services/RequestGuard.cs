using Microsoft.AspNetCore.Http.Features;

namespace Salvo.Services;

/// <summary>
/// The first thing every request meets: a cap on the body, and one plain reply for anything that
/// goes wrong below, so no client ever gets a stack trace or an exception page.
/// </summary>
internal sealed class RequestGuard(RequestDelegate next, ServiceOptions options, ILogger<RequestGuard> log)
{
    public const string TooLarge = "Request too large";
    public const string Broken = "Malformed request";
    public const string Failed = "Server error";

    public async Task InvokeAsync(HttpContext context)
    {
        var max = options.MaxBodyBytes;
        if (context.Request.ContentLength > max)
        {
            await Replies.WriteRefusalAsync(context, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
            return;
        }
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = max;
        // Bodies without a length (chunked) are counted as they are read.
        context.Request.Body = new CappedStream(context.Request.Body, max);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BodyTooLargeException)
        {
            await Replies.WriteRefusalAsync(context, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest;
            await Replies.WriteRefusalAsync(context, status, status == 413 ? TooLarge : Broken).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            // The form reader's own limits (too many fields, a key too long).
            await Replies.WriteRefusalAsync(context, StatusCodes.Status400BadRequest, Broken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody to answer.
        }
        catch (Exception e)
        {
            // The type and where it happened; never the request, which may hold a password.
            log.LogError("{Method} {Path} failed: {Error} at {Site}", context.Request.Method, context.Request.Path, e.GetType().Name, e.TargetSite?.Name);
            await Replies.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, Failed).ConfigureAwait(false);
        }
    }
}

internal sealed class BodyTooLargeException : Exception
{
    public BodyTooLargeException() : base(RequestGuard.TooLarge) { }
}

/// <summary>Throws once more than the allowed number of bytes has been read.</summary>
internal sealed class CappedStream(Stream inner, long max) : Stream
{
    private long read;

    private int Count(int n)
    {
        read += n;
        if (read > max) throw new BodyTooLargeException();
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
