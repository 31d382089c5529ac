using System.Net.Sockets;

namespace Showroom.Platform.Net;

/// <summary>The transfer of a <see cref="WebRequest"/>, on the thread pool: connection slot, redirects, outcome.</summary>
public sealed partial class WebRequest
{
    private static string StatusLine(HttpResponseMessage response) =>
        FormattableString.Invariant($"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();

    private static SocketException? FindSocketError(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException socket)
            {
                return socket;
            }
        }

        return null;
    }

    private static string DescribeConnectFailure(HttpRequestException e, Uri uri)
    {
        var socket = FindSocketError(e);
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({uri.Host})",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host ({socket?.Message ?? e.Message})",
            HttpRequestError.SecureConnectionError => $"Secure connection to {uri.Host} failed ({e.InnerException?.Message ?? e.Message})",
            HttpRequestError.ResponseEnded => "The server closed the connection without a response",
            HttpRequestError.InvalidResponse => $"Invalid response from the server ({e.Message})",
            _ => socket != null ? $"Connection failed ({socket.Message})" : $"Request failed ({e.Message})",
        };
    }

    private async Task RunAsync(Uri uri, string? filePath, CancellationTokenSource cancel)
    {
        using var watch = new TransferWatch(cancel, _service.Settings);
        var at = uri;
        long code = 0;
        TransferOutcome outcome;
        HttpResponseMessage? response = null;
        IDisposable? slot = null;
        try
        {
            for (var hops = 0; ; hops++)
            {
                // Queued behind the connection cap is not idle on the wire: the clock starts once a slot is ours.
                slot = await _service.Gate.EnterAsync(at, cancel.Token).ConfigureAwait(false);
                watch.Sent();
                using (var message = new HttpRequestMessage(HttpMethod.Get, at))
                {
                    response = await _service.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                }

                code = (long)response.StatusCode;
                var location = Redirects.Location(response);
                if (location == null)
                {
                    break;
                }

                var next = Redirects.Next(at, location, out var refusal);
                refusal ??= hops >= Redirects.MaxHops ? FormattableString.Invariant($"Too many redirects (more than {Redirects.MaxHops})") : null;
                watch.Paused();
                response.Dispose();
                response = null;
                slot.Dispose();
                slot = null;
                if (refusal != null)
                {
                    throw new RefusedException(WebResult.ProtocolError, $"{refusal} ({Address})");
                }

                at = next!;
            }

            if (at != uri)
            {
                // A content server may send its files from elsewhere; where they came from is worth a line.
                _service.Log.Log($"HttpService: GET {uri.AbsoluteUri} was redirected to {at.AbsoluteUri}");
            }

            outcome = await ReadResponseAsync(response, code, filePath, Source(at), cancel, watch).ConfigureAwait(false);
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // Whatever the cancelled operation threw: the cause is ours.
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, _abortRequested ? "Request aborted" : watch.TimeoutReason, code);
        }
        catch (RefusedException e)
        {
            outcome = TransferOutcome.Failure(e.Result, e.Message, code);
        }
        catch (LocalFileException e)
        {
            outcome = TransferOutcome.Failure(WebResult.DataProcessingError, e.Message, code);
        }
        catch (HttpRequestException e)
        {
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, DescribeConnectFailure(e, at), code);
        }
        catch (IOException e)
        {
            var socket = FindSocketError(e);
            var reason = socket?.Message
                ?? (e is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } ? "the server closed the connection" : e.Message);
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, LostAfter(reason), code);
        }
        catch (Exception e)
        {
            _service.Log.Log($"HttpService: GET {uri.AbsoluteUri} failed unexpectedly: {e}");
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, $"Request failed ({e.GetType().Name}: {e.Message})", code);
        }
        finally
        {
            // The idle timer is disarmed with the watch. The source is not disposed: Abort may still call it from the main thread.
            response?.Dispose();
            slot?.Dispose();
            DeleteTempFile();
        }

        _service.Finish(this, outcome);
    }

    /// <summary>The final response: its body to memory or file, or the status as a protocol error.</summary>
    private async Task<TransferOutcome> ReadResponseAsync(HttpResponseMessage response, long code, string? filePath, string source, CancellationTokenSource cancel, TransferWatch watch)
    {
        var length = response.Content.Headers.ContentLength;
        if (length is long known)
        {
            Interlocked.Exchange(ref _expected, known);
        }

        watch.BodyStarted();
        if (!response.IsSuccessStatusCode)
        {
            return new TransferOutcome(WebResult.ProtocolError, code, StatusLine(response), filePath == null ? await TryReadErrorBodyAsync(response, length, code, source, cancel, watch).ConfigureAwait(false) : null);
        }

        // Nothing was asked to be compressed (no Accept-Encoding is sent), so a coded body is not the file.
        var coding = response.Content.Headers.ContentEncoding.FirstOrDefault(c => !c.Equals("identity", StringComparison.OrdinalIgnoreCase));
        if (coding != null)
        {
            return TransferOutcome.Failure(WebResult.DataProcessingError, $"Refused a body in Content-Encoding '{Shorten(coding)}', which was not asked for ({source})", code);
        }

        var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            return filePath == null
                ? await ReadToMemoryAsync(body, length, code, source, cancel, watch).ConfigureAwait(false)
                : await ReadToFileAsync(body, length, code, filePath, source, cancel, watch).ConfigureAwait(false);
        }
    }

    /// <summary>The address a body came from, for error texts: the request's, and where a redirect took it.</summary>
    private string Source(Uri final) => final == _uri ? Address : $"{final.AbsoluteUri}, redirected from {Address}";

    internal static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");

    private string LostAfter(string reason)
    {
        var got = Interlocked.Read(ref _received);
        var expected = Interlocked.Read(ref _expected);
        return expected >= 0
            ? FormattableString.Invariant($"Connection lost after {got} of {expected} bytes ({reason})")
            : FormattableString.Invariant($"Connection lost after {got} bytes ({reason})");
    }

    /// <summary>The response was refused as it stood (a redirect out of http, a body past its cap): no network failure.</summary>
    private sealed class RefusedException(WebResult result, string message) : Exception(message)
    {
        public WebResult Result { get; } = result;
    }
}
