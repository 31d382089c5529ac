using System.Net.Sockets;
using System.Text;
using Showroom.Platform.Engine;
using StbImageSharp;

namespace Showroom.Platform.Net;

/// <summary>
/// One GET request, made by <see cref="HttpService.Get"/>. Nothing is sent until <see cref="Send"/>;
/// the request is then its own <see cref="IAsyncOperation"/>, done once <see cref="HttpService.Pump"/>
/// has published the outcome.
/// </summary>
/// <remarks>
/// Threading: all public members are for the main thread. The transfer, on the thread pool, writes
/// only the byte counters (read through <see cref="Interlocked"/> and sampled once per frame by
/// <see cref="HttpService.Pump"/>, so <see cref="Progress"/> and <see cref="BytesReceived"/> hold still
/// for a whole frame) and hands its outcome over through the service's queue.
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>The read buffer of a transfer; the most a transfer holds besides an in-memory body.</summary>
    public const int BufferSize = 81920;

    private const int InitialUnknownLengthCapacity = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly HttpService _service;
    private readonly Uri? _uri;

    // Written by the main thread before the transfer starts; Cancel may be requested from the main thread later.
    private CancellationTokenSource? _cancel;
    private volatile bool _abortRequested;

    // Written by the transfer thread (Interlocked), sampled by the main thread in Pump.
    private long _received;
    private long _expected = -1;

    // Transfer thread only: the temporary file while a download to file runs.
    private string? _tempPath;

    // Main thread only.
    private Phase _phase;
    private long _sampledReceived;
    private long _sampledExpected = -1;
    private WebResult _result = WebResult.InProgress;
    private long _responseCode;
    private string? _error;
    private byte[]? _body;
    private string? _text;
    private DecodedImage? _image;
    private bool _disposed;

    internal WebRequest(HttpService service, string address, Uri? uri)
    {
        _service = service;
        Address = address;
        _uri = uri;
    }

    private enum Phase
    {
        Created,
        Sent,
        Done,
    }

    /// <summary>The resolved address; the address as given when it is not a valid http(s) address.</summary>
    public string Address { get; }

    /// <summary>The file the body goes to, set by <see cref="DownloadToFile"/>; null for an in-memory body.</summary>
    public string? FilePath { get; private set; }

    public bool IsDone => _phase == Phase.Done;

    /// <summary>
    /// Bytes received / Content-Length, as of the last <see cref="HttpService.Pump"/>; 0 while the
    /// length is unknown; 1 once done (whatever the result, as <see cref="IAsyncOperation"/> says).
    /// </summary>
    public float Progress
    {
        get
        {
            if (_phase == Phase.Done)
            {
                return 1f;
            }

            if (_sampledExpected <= 0)
            {
                return 0f;
            }

            return (float)Math.Min(1.0, (double)_sampledReceived / _sampledExpected);
        }
    }

    /// <summary>
    /// The share of the body received: like <see cref="Progress"/>, except that a failed transfer
    /// keeps the share it got to, so a progress display does not jump to full on a failure.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_phase == Phase.Done && _result == WebResult.Success)
            {
                return 1f;
            }

            return _sampledExpected <= 0 ? 0f : (float)Math.Min(1.0, (double)_sampledReceived / _sampledExpected);
        }
    }

    /// <summary>Body bytes received, as of the last <see cref="HttpService.Pump"/>.</summary>
    public long BytesReceived => _sampledReceived;

    public WebResult Result => _result;

    /// <summary>The HTTP status code; 0 when no response arrived.</summary>
    public long ResponseCode => _responseCode;

    /// <summary>Why the request failed; null while in progress and on success.</summary>
    public string? Error => _error;

    /// <summary>
    /// The body (the request's own array, not a copy). Once done: the whole body on success, the
    /// server's error page on a <see cref="WebResult.ProtocolError"/> when it could be read, else empty.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not done yet, or the body was streamed to a file.</exception>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_phase != Phase.Done)
            {
                throw new InvalidOperationException($"Request to {Address} is not done; its body is not available yet");
            }

            if (FilePath != null)
            {
                throw new InvalidOperationException($"Request to {Address} streamed its body to {FilePath}; Bytes and Text are not available");
            }

            return _body ?? [];
        }
    }

    /// <summary>The body as strict UTF-8 (a leading byte order mark is dropped).</summary>
    /// <exception cref="InvalidDataException">The body is not valid UTF-8.</exception>
    /// <exception cref="InvalidOperationException">Not done yet, or the body was streamed to a file.</exception>
    public string Text
    {
        get
        {
            var body = Bytes;
            if (_text != null)
            {
                return _text;
            }

            var span = body.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            try
            {
                _text = StrictUtf8.GetString(span);
            }
            catch (DecoderFallbackException e)
            {
                throw new InvalidDataException($"Response body from {Address} is not valid UTF-8", e);
            }

            return _text;
        }
    }

    /// <summary>The body decoded as an image, decoded once and kept.</summary>
    /// <exception cref="InvalidDataException">The body is not a PNG or JPEG image.</exception>
    public DecodedImage Texture => _image ??= DecodeImage();

    /// <summary>
    /// Streams the body to <paramref name="finalPath"/> instead of memory. Call before <see cref="Send"/>.
    /// The body goes to a temporary file beside it, which replaces <paramref name="finalPath"/> only
    /// after a complete 2xx response; on any failure the temporary file is deleted and
    /// <paramref name="finalPath"/> is left as it was. The folder is created when missing.
    /// </summary>
    public WebRequest DownloadToFile(string finalPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(finalPath);
        if (_phase != Phase.Created)
        {
            throw new InvalidOperationException($"DownloadToFile must be called before Send (request to {Address})");
        }

        var full = Path.GetFullPath(finalPath);
        if (Path.EndsInDirectorySeparator(full) || Directory.Exists(full))
        {
            throw new ArgumentException($"'{finalPath}' is a folder, not a file", nameof(finalPath));
        }

        FilePath = full;
        return this;
    }

    /// <summary>Starts the transfer on the thread pool. A request is sent once.</summary>
    /// <returns>This request, to wait on.</returns>
    /// <exception cref="InvalidOperationException">Already sent.</exception>
    public IAsyncOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_phase != Phase.Created)
        {
            throw new InvalidOperationException($"Request to {Address} was already sent");
        }

        _service.ThrowIfDisposed();
        _phase = Phase.Sent;
        _service.Track(this);
        if (_uri == null)
        {
            _service.Finish(this, TransferOutcome.Failure(WebResult.ConnectionError, $"Invalid address '{Address}'"));
        }
        else if (_abortRequested)
        {
            _service.Finish(this, TransferOutcome.Failure(WebResult.ConnectionError, "Request aborted"));
        }
        else
        {
            var cancel = new CancellationTokenSource();
            _cancel = cancel;
            var uri = _uri;
            var filePath = FilePath;
            _ = Task.Run(() => RunAsync(uri, filePath, cancel));
        }

        return this;
    }

    /// <summary>
    /// Cancels the transfer; the request completes, on a later <see cref="HttpService.Pump"/>, with
    /// <see cref="WebResult.ConnectionError"/> "Request aborted" (after any temporary file is gone).
    /// Before <see cref="Send"/> it makes the request abort as soon as it is sent. No effect once done,
    /// nor once the transfer has finished and only waits for the next Pump (its outcome stands).
    /// </summary>
    public void Abort()
    {
        if (_phase == Phase.Done || _abortRequested)
        {
            return;
        }

        _abortRequested = true;

        // Callbacks (closing the connection) run on the thread pool, not here on the main thread.
        _ = _cancel?.CancelAsync();
    }

    /// <summary>Decodes the body (PNG or JPEG) to RGBA, top row first. Each call decodes anew; <see cref="Texture"/> keeps one.</summary>
    /// <exception cref="InvalidDataException">The body is not a PNG or JPEG image, or is a corrupt one.</exception>
    public DecodedImage DecodeImage()
    {
        var data = Bytes;
        var kind = IsPng(data) ? "PNG" : IsJpeg(data) ? "JPEG" : null;
        if (kind == null)
        {
            var head = Convert.ToHexString(data, 0, Math.Min(data.Length, 8));
            throw new InvalidDataException(FormattableString.Invariant($"Response body from {Address} is not a PNG or JPEG image ({data.Length} bytes, starting with 0x{head})"));
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Response body from {Address} is not a readable {kind} image: {e.Message}", e);
        }

        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"Response body from {Address} is not a readable {kind} image");
        }

        return new DecodedImage(image.Width, image.Height, image.Data);
    }

    /// <summary>Aborts the transfer if it is still running and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        _body = null;
        _text = null;
        _image = null;
    }

    /// <summary>Main thread, from Pump: takes this frame's value of the counters.</summary>
    internal void SampleProgress()
    {
        _sampledReceived = Interlocked.Read(ref _received);
        _sampledExpected = Interlocked.Read(ref _expected);
    }

    /// <summary>Main thread, from Pump: makes the outcome visible.</summary>
    internal void Publish(TransferOutcome outcome)
    {
        SampleProgress();
        _result = outcome.Result;
        _responseCode = outcome.ResponseCode;
        _error = outcome.Error;
        _body = _disposed ? null : outcome.Body;
        _phase = Phase.Done;
    }

    private static bool IsPng(byte[] data) => data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(byte[] data) => data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static string StatusLine(HttpResponseMessage response) =>
        FormattableString.Invariant($"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();

    private static TransferOutcome TooLarge(long max, long code) =>
        TransferOutcome.Failure(WebResult.DataProcessingError, FormattableString.Invariant($"Response body exceeds {max} bytes"), code);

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
        var timeout = _service.Settings.Timeout;
        var idle = timeout != Timeout.InfiniteTimeSpan;
        long code = 0;
        TransferOutcome outcome;
        try
        {
            if (idle)
            {
                cancel.CancelAfter(timeout);
            }

            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _service.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            if (length is long known)
            {
                Interlocked.Exchange(ref _expected, known);
            }

            KeepAlive(cancel, idle, timeout);
            if (!response.IsSuccessStatusCode)
            {
                outcome = new TransferOutcome(WebResult.ProtocolError, code, StatusLine(response), filePath == null ? await TryReadErrorBodyAsync(response, length, code, cancel, idle, timeout).ConfigureAwait(false) : null);
            }
            else
            {
                var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    outcome = filePath == null
                        ? await ReadToMemoryAsync(body, length, code, cancel, idle, timeout).ConfigureAwait(false)
                        : await ReadToFileAsync(body, length, code, filePath, cancel, idle, timeout).ConfigureAwait(false);
                }
            }
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // Whatever the cancelled operation threw: the cause is ours.
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, _abortRequested ? "Request aborted" : "Request timeout", code);
        }
        catch (LocalFileException e)
        {
            outcome = TransferOutcome.Failure(WebResult.DataProcessingError, e.Message, code);
        }
        catch (HttpRequestException e)
        {
            outcome = TransferOutcome.Failure(WebResult.ConnectionError, DescribeConnectFailure(e, uri), code);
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
            if (idle)
            {
                // Disarm the idle timer. The source is not disposed: Abort may still call it from the main thread.
                cancel.CancelAfter(Timeout.InfiniteTimeSpan);
            }

            DeleteTempFile();
        }

        _service.Finish(this, outcome);
    }

    /// <summary>Progress was made: restart the idle time-out.</summary>
    private static void KeepAlive(CancellationTokenSource cancel, bool idle, TimeSpan timeout)
    {
        if (idle)
        {
            cancel.CancelAfter(timeout);
        }
    }

    private string LostAfter(string reason)
    {
        var got = Interlocked.Read(ref _received);
        var expected = Interlocked.Read(ref _expected);
        return expected >= 0
            ? FormattableString.Invariant($"Connection lost after {got} of {expected} bytes ({reason})")
            : FormattableString.Invariant($"Connection lost after {got} bytes ({reason})");
    }

    private void Received(int count) => Interlocked.Add(ref _received, count);

    /// <summary>The error page of a non-2xx response, best effort: null when it cannot be read whole.</summary>
    private async Task<byte[]?> TryReadErrorBodyAsync(HttpResponseMessage response, long? length, long code, CancellationTokenSource cancel, bool idle, TimeSpan timeout)
    {
        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var read = await ReadToMemoryAsync(body, length, code, cancel, idle, timeout).ConfigureAwait(false);
                return read.Result == WebResult.Success ? read.Body : null;
            }
        }
        catch (Exception) when (!_abortRequested)
        {
            // Time-out or lost connection while reading the error page: the status is the answer.
            return null;
        }
    }

    private async Task<TransferOutcome> ReadToMemoryAsync(Stream body, long? length, long code, CancellationTokenSource cancel, bool idle, TimeSpan timeout)
    {
        var max = _service.Settings.MaxBodyBytes;
        if (length > max)
        {
            return TooLarge(max, code);
        }

        // Known length: one exact array, filled in place. Unknown: grow by doubling up to the limit.
        var buffer = length is long known ? new byte[known] : new byte[Math.Min(max, InitialUnknownLengthCapacity)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (length != null)
                {
                    break;
                }

                if (buffer.Length >= max)
                {
                    // Full at the limit: one more byte means too large.
                    var probe = new byte[1];
                    if (await body.ReadAsync(probe, cancel.Token).ConfigureAwait(false) == 0)
                    {
                        break;
                    }

                    return TooLarge(max, code);
                }

                Array.Resize(ref buffer, (int)Math.Min(max, Math.Max(1L, (long)buffer.Length * 2)));
            }

            var count = await body.ReadAsync(buffer.AsMemory(filled, Math.Min(buffer.Length - filled, BufferSize)), cancel.Token).ConfigureAwait(false);
            if (count == 0)
            {
                break;
            }

            filled += count;
            Received(count);
            KeepAlive(cancel, idle, timeout);
        }

        if (length is long expected && filled != expected)
        {
            return TransferOutcome.Failure(WebResult.ConnectionError, LostAfter("the server closed the connection"), code);
        }

        if (filled != buffer.Length)
        {
            Array.Resize(ref buffer, filled);
        }

        return new TransferOutcome(WebResult.Success, code, null, buffer);
    }

    private async Task<TransferOutcome> ReadToFileAsync(Stream body, long? length, long code, string finalPath, CancellationTokenSource cancel, bool idle, TimeSpan timeout)
    {
        var max = _service.Settings.MaxFileBytes;
        if (length > max)
        {
            return TooLarge(max, code);
        }

        var temp = DownloadTemporaries.NewName(finalPath);
        FileStream file;
        try
        {
            var folder = Path.GetDirectoryName(finalPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // No FileStream buffer: every write is a whole read buffer already.
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
            _tempPath = temp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException($"Cannot write '{temp}': {e.Message}", e);
        }

        long total = 0;
        await using (file.ConfigureAwait(false))
        {
            var buffer = new byte[BufferSize];
            while (true)
            {
                var count = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false);
                if (count == 0)
                {
                    break;
                }

                total += count;
                Received(count);
                if (total > max)
                {
                    return TooLarge(max, code);
                }

                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, count), cancel.Token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !cancel.IsCancellationRequested)
                {
                    throw new LocalFileException($"Cannot write '{temp}': {e.Message}", e);
                }

                KeepAlive(cancel, idle, timeout);
            }

            if (length is long expected && total != expected)
            {
                return TransferOutcome.Failure(WebResult.ConnectionError, LostAfter("the server closed the connection"), code);
            }

            try
            {
                // No fsync: the rename below already keeps a killed process or a full disk from
                // leaving a partial file, and a sync per file made a pass of 200 images 3.6x slower.
                await file.FlushAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (IOException e) when (!cancel.IsCancellationRequested)
            {
                throw new LocalFileException($"Cannot write '{temp}': {e.Message}", e);
            }
        }

        try
        {
            File.Move(temp, finalPath, overwrite: true);
            _tempPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException($"Cannot replace '{finalPath}': {e.Message}", e);
        }

        return new TransferOutcome(WebResult.Success, code, null, null);
    }

    private void DeleteTempFile()
    {
        var temp = _tempPath;
        if (temp == null)
        {
            return;
        }

        _tempPath = null;
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _service.Log.Log($"HttpService: cannot delete the temporary file '{temp}': {e.Message}");
        }
    }

    /// <summary>The local file could not be written: a DataProcessingError, not a network failure.</summary>
    private sealed class LocalFileException(string message, Exception inner) : Exception(message, inner);
}
