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
public sealed partial class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>The read buffer of a transfer; the most a transfer holds besides an in-memory body.</summary>
    public const int BufferSize = 81920;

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

    // Set by the main thread before the transfer starts.
    private long? _maxFileBytes;
    private Task? _transfer;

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
    /// <param name="finalPath">The file the whole body becomes.</param>
    /// <param name="maxBytes">The most this kind of file can be (<see cref="DownloadCaps"/>); a longer body fails. Null: <see cref="HttpSettings.MaxFileBytes"/>.</param>
    public WebRequest DownloadToFile(string finalPath, long? maxBytes = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(finalPath);
        if (maxBytes is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "A download's cap must be positive");
        }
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
        _maxFileBytes = maxBytes;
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
            _transfer = Task.Run(() => RunAsync(uri, filePath, cancel));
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

    /// <summary>The transfer on the thread pool; null before <see cref="Send"/> or when none was started.</summary>
    internal Task? Transfer => _transfer;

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

    /// <summary>The local file could not be written: a DataProcessingError, not a network failure.</summary>
    private sealed class LocalFileException(string message, Exception inner) : Exception(message, inner);
}
