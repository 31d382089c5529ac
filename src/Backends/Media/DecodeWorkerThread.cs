/*
 * Opens a media file and decodes it on a worker thread, ahead of the stream that shows it. Run
 * opens the file if it was not given one, Start publishes its sizes, pool and sound output, and
 * Loop then repeats one step at a time: a seek, a wrap to the start, a wait, or one read of video
 * or sound. State shared with the main thread changes under Gate, with a pulse for waiters, while
 * the slow file calls run outside it. A result decoded before a newer seek is recognised by its
 * generation and thrown away.
 */
using Showroom.Platform.Media;

namespace Showroom.Backends.Media;

/// <summary>The decode thread itself: opening, then reading video and sound in step, seeks, loops and failures.</summary>
internal sealed partial class DecodeWorker
{
    /// <summary>
    /// Failures end up in Error through Fail, exceptions included, so none leaves the thread. The
    /// finally block also runs after a failed open, when _file is still null.
    /// </summary>
    private void Run()
    {
        try
        {
            if (_file == null)
            {
                var file = MediaFile.Open(_request.Location, _request.Audio, video: true, out var error);
                if (file == null)
                {
                    Fail(error ?? "could not be opened");
                    return;
                }

                _file = file;
                Start(file);
            }

            Loop(_file);
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (Gate)
            {
                Audio?.Dispose();
                Audio = null;
            }

            _file?.Dispose();
        }
    }

    private void Start(MediaFile file)
    {
        // The output size must be set before the lock below, which sizes the queue and the pixel
        // buffers from it.
        if (file.Info.HasVideo && OutputSize(file.Info) is { } size)
        {
            file.SetOutputSize(size.Width, size.Height);
        }

        var audio = _request.Audio && file.Info.HasAudio ? _options.Audio?.CreateOutput(file.Info.SampleRate, 2) : null;
        // Starts paused; the stream resumes it when it is playing and, for a video, once pictures
        // are queued.
        audio?.Pause();
        lock (Gate)
        {
            OutputWidth = file.OutputWidth;
            OutputHeight = file.OutputHeight;
            var frameBytes = (long)OutputWidth * OutputHeight * 4;
            // The byte budget sets the queue length: with the default options a 1920x1080 frame
            // takes 8,294,400 bytes, giving 8 frames, and a 3840x2160 one gives 2. The inner Max
            // keeps the upper bound from falling below 2, where Clamp would throw.
            _queueLength = (int)Math.Clamp(_options.VideoQueueBytes / Math.Max(1, frameBytes), 2, Math.Max(2, _options.VideoQueue));
            Pool = file.Info.HasVideo ? new PixelPool((int)frameBytes, _queueLength + 3) : null;
            Audio = audio;
            VideoDone = !file.Info.HasVideo;
            AudioDone = audio == null;
            // The stream takes a non-null Info as the sign that opening is over, so it is set
            // under the same lock as the sizes and Audio.
            Info = file.Info;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>The size frames are converted to: the one asked for, else the video's own brought within the largest shown; null for the video's own.</summary>
    private (int Width, int Height)? OutputSize(MediaInfo info)
    {
        if (_request.OutputWidth > 0 && _request.OutputHeight > 0)
        {
            return (_request.OutputWidth, _request.OutputHeight);
        }

        // The smaller ratio keeps the aspect: 3840x1600 within 1920x1080 gives min(0.5, 0.675), so
        // 1920x800. A zero size gives no exception in floating point and is caught by the next
        // test.
        var scale = Math.Min((double)_options.MaxFrameWidth / info.Width, (double)_options.MaxFrameHeight / info.Height);
        if (scale >= 1 || info.Width <= 0 || info.Height <= 0)
        {
            return null;
        }

        return (Math.Max(1, (int)Math.Round(info.Width * scale)), Math.Max(1, (int)Math.Round(info.Height * scale)));
    }

    private void Loop(MediaFile file)
    {
        var samples = new float[AudioChunkFrames * 2];
        while (true)
        {
            int generation;
            double? seek;
            bool videoWanted, audioWanted;
            lock (Gate)
            {
                if (_closing)
                {
                    return;
                }

                // The seek and the generation are taken together, so what is decoded in this turn
                // can be matched against later seeks.
                seek = _pendingSeek;
                _pendingSeek = null;
                generation = _generation;
                videoWanted = !VideoDone && _frames.Count < _queueLength;
                // An output without a clock is also held to the stream's clock: at clock 2.0 with
                // AudioAhead 0.5, no read starts once _nextAudio is past 2.5.
                audioWanted = !AudioDone && Audio != null && Audio.QueuedSeconds < _options.AudioAhead
                    && (Audio.HasClock || _nextAudio <= Volatile.Read(ref _clock) + _options.AudioAhead);
            }

            if (seek is { } target)
            {
                if (!file.Seek(target, exact: true))
                {
                    Fail(file.LastError);
                    return;
                }

                lock (Gate)
                {
                    // A seek target is a time in the file, so the offset gathered by earlier loops
                    // is dropped.
                    _offset = 0;
                    _nextVideo = _nextAudio = target;
                    _videoEnd = _audioEnd = target;
                }

                continue;
            }

            if (VideoDone && AudioDone && Looping && WrapAround(file, generation))
            {
                continue;
            }

            if (!videoWanted && !audioWanted)
            {
                // At the end nothing changes until a seek, a loop or the close, which all wake the thread.
                _wake.WaitOne(VideoDone && AudioDone && !Looping ? Idle * 25 : Idle);
                continue;
            }

            // Whichever is further behind, so video and sound are read from the file together.
            var readVideo = videoWanted && (!audioWanted || _nextVideo <= _nextAudio);
            // Only a video read error ends the loop here; a discarded or skipped result returns
            // true and the next turn decides afresh.
            if (readVideo ? !DecodeVideo(file, generation) : !DecodeAudio(file, generation, samples))
            {
                return;
            }
        }
    }

    /// <summary>
    /// A time stamp far past the length the file declares is damage: one flipped bit made a frame of
    /// a one-second clip due 26 hours later, and the picture froze waiting for it, the end never came.
    /// </summary>
    private static bool PastTheEnd(MediaFile file, double pts) =>
        file.Info.Duration > 0 && pts > file.Info.Duration + Math.Max(5.0, file.Info.Duration / 2);

    /// <summary>
    /// The rented buffer goes back to the pool unless its frame is queued; then the stream returns
    /// it after copying the picture out.
    /// </summary>
    private bool DecodeVideo(MediaFile file, int generation)
    {
        var pool = Pool!;
        var pixels = pool.Rent();
        var result = file.ReadVideo(pixels, out var pts, out var duration);
        // Copied to a field because MediaFile may be used by one thread at a time.
        Interlocked.Exchange(ref _damaged, file.Damaged);
        if (result < 0)
        {
            pool.Return(pixels);
            Fail(file.LastError);
            return false;
        }

        lock (Gate)
        {
            // Checked before the result is used, so an end reached at the old position doesn't
            // mark the video done after a seek.
            if (generation != _generation || _pendingSeek != null)
            {
                pool.Return(pixels);
                return true;
            }

            if (result == 0)
            {
                pool.Return(pixels);
                VideoDone = true;
            }
            else if (PastTheEnd(file, pts))
            {
                // For a 10 second file the limit is 15 seconds, for a 1 second file 6. The frame
                // is skipped and _nextVideo stays put.
                pool.Return(pixels);
                Interlocked.Increment(ref _stampedPastTheEnd);
            }
            else
            {
                if (PastTheEnd(file, pts + duration))
                {
                    // A lying duration: the frame lasts one frame's time, not until its stamp says.
                    duration = file.Info.FrameRate > 0 ? 1.0 / file.Info.FrameRate : 0.04;
                    // Counted even though the frame is kept.
                    Interlocked.Increment(ref _stampedPastTheEnd);
                }

                var frame = new VideoFrame(pixels, pts + _offset, duration, generation);
                _frames.Enqueue(frame);
                _nextVideo = frame.End;
                _videoEnd = Math.Max(_videoEnd, frame.End);
            }

            Monitor.PulseAll(Gate);
        }

        return true;
    }

    private bool DecodeAudio(MediaFile file, int generation, float[] samples)
    {
        var count = file.ReadAudio(samples, out var pts);
        Interlocked.Exchange(ref _damaged, file.Damaged);
        lock (Gate)
        {
            if (generation != _generation || _pendingSeek != null)
            {
                return true;
            }

            if (count <= 0)
            {
                // A broken sound track ends the sound only; the picture plays on.
                AudioDone = true;
                Monitor.PulseAll(Gate);
                return true;
            }

            if (PastTheEnd(file, pts))
            {
                Interlocked.Increment(ref _stampedPastTheEnd);
                return true;
            }

            var start = pts + _offset;
            // count is in stereo frames, so twice as many floats are written.
            Audio?.Write(samples.AsSpan(0, count * 2), start);
            _nextAudio = start + ((double)count / file.Info.SampleRate);
            _audioEnd = Math.Max(_audioEnd, _nextAudio);
            Monitor.PulseAll(Gate);
        }

        return true;
    }

    /// <summary>Goes back to the start of the file, the time line carrying on from the end.</summary>
    private bool WrapAround(MediaFile file, int generation)
    {
        double length;
        lock (Gate)
        {
            // A seek or close may have come since Loop took its snapshot, and it goes before the
            // wrap.
            if (generation != _generation || _pendingSeek != null || _closing)
            {
                return false;
            }

            // Kept once set, so each wrap adds the same length and the stream can fold its clock
            // by it. With a 10 second loop, a frame stamped 0.5 on the second pass is due at 10.5.
            if (LoopLength <= 0)
            {
                LoopLength = ContentEnd > 0 ? ContentEnd : Math.Max(file.Info.Duration, 0.001);
            }

            length = LoopLength;
        }

        if (!file.Seek(0, exact: true))
        {
            Fail(file.LastError);
            return false;
        }

        lock (Gate)
        {
            _offset += length;
            _nextVideo = _nextAudio = _offset;
            VideoDone = !file.Info.HasVideo;
            // Sound that ended on a read error is tried again on the next pass.
            AudioDone = Audio == null;
        }

        return true;
    }

    private void Fail(string error)
    {
        lock (Gate)
        {
            // The first error is kept, and an empty one gets a text. Fail only records; stopping
            // is up to the caller.
            Error ??= string.IsNullOrEmpty(error) ? "decoding failed" : error;
            Monitor.PulseAll(Gate);
        }
    }
}
