/*
 * Breaks chosen GET responses on purpose, so that a client's recovery from failed or slow
 * downloads can be tested. InvokeAsync asks the shared rules for a fault and, when there is none,
 * hands the request to the next handler, which in ContentServer is the static file middleware. A
 * status fault is answered at once; the other kinds first load the file into memory, then go to
 * TrickleAsync, which writes through the normal response, or CutAsync, which writes to the raw
 * socket. One instance has to serve the server's requests, because trickled requests for a path
 * meet through its _meetings field.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>Applies the first matching <see cref="ContentFault"/> to a GET request, or passes it on.</summary>
internal sealed class ContentFaultMiddleware(ContentFaultRules rules, IFileProvider files, IContentTypeProvider types, EngineLog? log)
{
    /// <summary>
    /// Arrival counts per path are kept as long as this object and never reset: with Together = 3,
    /// the fourth and later requests for that path no longer wait.
    /// </summary>
    private readonly ContentFaultMeetings _meetings = new();

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        // The method is tested first because Take spends one use of a limited rule; a HEAD request
        // therefore leaves the count alone.
        if (!HttpMethods.IsGet(request.Method) || rules.Take(path) is not { } fault)
        {
            await next(context);
            return;
        }

        // Handled before the file lookup, so a status fault also works for a path that has no
        // file.
        if (fault.Kind == ContentFaultKind.Status)
        {
            context.Response.StatusCode = fault.StatusCode;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"injected fault: {fault.StatusCode}\n", context.RequestAborted);
            return;
        }

        var file = files.GetFileInfo(path);
        // The rule's use is already spent here, even though the fault is not applied.
        if (!file.Exists || file.IsDirectory)
        {
            // Nothing to mangle; the ordinary 404 is what the client gets.
            await next(context);
            return;
        }

        // Faults always answer 200 with the whole file and ignore Range: they test recovery, not seeking.
        var body = await ReadAllAsync(file, context.RequestAborted);
        var contentType = types.TryGetContentType(path, out var type) ? type : ContentTypes.Binary;
        switch (fault.Kind)
        {
            case ContentFaultKind.Trickle:
                await TrickleAsync(context, path, contentType, body, fault);
                break;
            case ContentFaultKind.Reset:
                await CutAsync(context, contentType, body, reset: true);
                // Integer division, as in CutAsync, so the logged count matches what is sent: 5
                // bytes give 2, and 1 byte gives 0.
                log?.Log($"content server: GET {path} -> reset after {body.Length / 2} of {body.Length} bytes (injected)");
                break;
            case ContentFaultKind.ShortBody:
                await CutAsync(context, contentType, body, reset: false);
                log?.Log($"content server: GET {path} -> closed after {body.Length / 2} of {body.Length} bytes (injected)");
                break;
            default:
                throw new InvalidOperationException($"unhandled fault kind {fault.Kind}");
        }
    }

    private static async Task<byte[]> ReadAllAsync(IFileInfo file, CancellationToken cancel)
    {
        await using var stream = file.CreateReadStream();
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer, cancel);
        return buffer.ToArray();
    }

    private async Task TrickleAsync(HttpContext context, string path, string contentType, byte[] body, ContentFault fault)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        var cancel = context.RequestAborted;
        try
        {
            // A 10-byte body in chunks of 4 goes out as 4, 4 and 2 bytes, with a pause after the
            // first two; an empty body skips the loop.
            for (var offset = 0; offset < body.Length; offset += fault.BytesPerChunk)
            {
                var count = Math.Min(fault.BytesPerChunk, body.Length - offset);
                await response.Body.WriteAsync(body.AsMemory(offset, count), cancel);
                // Pushes the chunk towards the client before the wait below, so that it really is
                // mid-download while this request holds.
                await response.Body.FlushAsync(cancel);
                if (offset == 0 && fault.Together > 1)
                {
                    await _meetings.ArriveAsync(path, fault.Together, cancel);
                }

                if (offset + count < body.Length)
                {
                    await Task.Delay(fault.Delay, cancel);
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            log?.Log($"content server: GET {path} -> client left during trickle (injected)");
        }
    }

    private static async Task CutAsync(HttpContext context, string contentType, byte[] body, bool reset)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket
            ?? throw new InvalidOperationException("cutting a response short needs the socket transport");

        // Straight onto the socket, past the server's output pipe: the head and half the body must
        // be on the wire before the cut, or the client sees a dead connection and silently retries.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n\r\n");
        await socket.SendAsync(head, context.RequestAborted);
        await socket.SendAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        if (reset)
        {
            // Zero linger turns the close into a TCP RST.
            socket.LingerState = new LingerOption(enable: true, seconds: 0);
        }
        else
        {
            // An orderly FIN: the client reads half the promised body, then end of stream.
            socket.Shutdown(SocketShutdown.Send);
        }

        // Comes last, since the close acts on the linger setting made above; it also keeps the
        // server from adding a response of its own after the hand-written bytes.
        context.Abort();
    }
}
