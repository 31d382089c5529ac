namespace Showroom.Platform.Net;

/// <summary>Reading a <see cref="WebRequest"/>'s body, to memory or to its file, within its cap.</summary>
public sealed partial class WebRequest
{
    private const int InitialUnknownLengthCapacity = 64 * 1024;

    private static TransferOutcome TooLarge(long max, long code, string source) =>
        TransferOutcome.Failure(WebResult.DataProcessingError, FormattableString.Invariant($"Response body exceeds {max} bytes ({source})"), code);

    private void Received(int count, TransferWatch watch)
    {
        Interlocked.Add(ref _received, count);
        watch.Progress(count);
    }

    /// <summary>The error page of a non-2xx response, best effort: null when it cannot be read whole.</summary>
    private async Task<byte[]?> TryReadErrorBodyAsync(HttpResponseMessage response, long? length, long code, string source, CancellationTokenSource cancel, TransferWatch watch)
    {
        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var read = await ReadToMemoryAsync(body, length, code, source, cancel, watch).ConfigureAwait(false);
                return read.Result == WebResult.Success ? read.Body : null;
            }
        }
        catch (Exception) when (!_abortRequested)
        {
            // Time-out or lost connection while reading the error page: the status is the answer.
            return null;
        }
    }

    private async Task<TransferOutcome> ReadToMemoryAsync(Stream body, long? length, long code, string source, CancellationTokenSource cancel, TransferWatch watch)
    {
        var max = _service.Settings.MaxBodyBytes;
        if (length > max)
        {
            return TooLarge(max, code, source);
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

                    return TooLarge(max, code, source);
                }

                Array.Resize(ref buffer, (int)Math.Min(max, Math.Max(1L, (long)buffer.Length * 2)));
            }

            var count = await body.ReadAsync(buffer.AsMemory(filled, Math.Min(buffer.Length - filled, BufferSize)), cancel.Token).ConfigureAwait(false);
            if (count == 0)
            {
                break;
            }

            filled += count;
            Received(count, watch);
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

    private async Task<TransferOutcome> ReadToFileAsync(Stream body, long? length, long code, string finalPath, string source, CancellationTokenSource cancel, TransferWatch watch)
    {
        var max = _maxFileBytes ?? _service.Settings.MaxFileBytes;
        if (length > max)
        {
            return TooLarge(max, code, source);
        }

        FileStream file;
        string temp;
        try
        {
            var folder = Path.GetDirectoryName(finalPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Locked from creation until after its rename: a sweep takes only what no live download holds.
            file = DownloadTemporaries.CreateLocked(finalPath, out temp, length ?? 0);
            _tempPath = temp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException($"Cannot write a temporary beside '{finalPath}': {e.Message}", e);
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
                Received(count, watch);
                if (total > max)
                {
                    return TooLarge(max, code, source);
                }

                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, count), cancel.Token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !cancel.IsCancellationRequested)
                {
                    throw new LocalFileException($"Cannot write '{temp}': {e.Message}", e);
                }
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

            try
            {
                // Renamed while still open and locked (Linux renames open files), so no sweep can
                // take it between the last write and its cache name; the lock goes with the close.
                File.Move(temp, finalPath, overwrite: true);
                _tempPath = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LocalFileException($"Cannot replace '{finalPath}': {e.Message}", e);
            }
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
}
