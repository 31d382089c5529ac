using System.Diagnostics;
using Raylib_cs;
using Showroom.Platform.Media;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// One media stream's sound as a window-library audio stream of two blocks. The decoder writes
/// into a queue; the feeder thread hands the device a block each time one has been played, and
/// the clock is the start time of the block being played plus the real time since it began,
/// capped at the block's length. A block with no sound in it (the queue ran dry) holds the clock.
/// The clock is what the device has taken, so the device's own output latency is not in it.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // 2048 frames is 43 ms at 48 kHz: small enough for a short lead, large enough that a 2 ms feeder never lets it run dry.
    private const int BlockFrames = 2048;

    // A tail shorter than two blocks starts playing once nothing more came for this long.
    private const long StartAfterTicksIdle = TimeSpan.TicksPerMillisecond * 50;

    private readonly object _lock = new();
    private readonly int _rate;
    private readonly int _channels;
    private readonly Queue<Chunk> _chunks = new();
    private readonly Queue<Block> _blocks = new();
    private readonly float[] _block;
    private int _queuedFrames;
    private int _headUsed;
    private AudioStream _stream;
    private bool _loaded;
    private bool _started;
    private bool _paused = true;
    private bool _devicePaused;
    private bool _flush;
    private bool _disposed;
    private bool _volumeDirty = true;
    private float _volume = 1f;
    private long _headStart;
    private long _pausedAt;
    private long _lastWrite;
    private double _lastHeardEnd = double.NaN;
    private long _blocksPlayed;

    public RaylibAudioOutput(int sampleRate, int channels)
    {
        _rate = sampleRate;
        _channels = channels;
        _block = new float[BlockFrames * channels];
    }

    public bool HasClock => true;

    public double Clock
    {
        get
        {
            lock (_lock)
            {
                // Until the device has taken a first block there is no telling when it starts playing.
                if (!_started || _blocksPlayed == 0 || !_blocks.TryPeek(out var head))
                {
                    return double.NaN;
                }

                if (head.Frames == 0)
                {
                    return _lastHeardEnd;
                }

                var now = _devicePaused || _paused ? _pausedAt : Stopwatch.GetTimestamp();
                var elapsed = Math.Max(0, (now - _headStart) / (double)Stopwatch.Frequency);
                return head.Start + Math.Min(elapsed, (double)head.Frames / _rate);
            }
        }
    }

    public double QueuedSeconds
    {
        get
        {
            lock (_lock)
            {
                var frames = _queuedFrames;
                foreach (var b in _blocks)
                {
                    frames += b.Frames;
                }

                return (double)frames / _rate;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            lock (_lock)
            {
                _volume = Math.Clamp(value, 0f, 1f);
                _volumeDirty = true;
            }
        }
    }

    public void Write(ReadOnlySpan<float> interleaved, double startSeconds)
    {
        lock (_lock)
        {
            if (_disposed || interleaved.Length < _channels)
            {
                return;
            }

            var chunk = new Chunk(interleaved.ToArray(), startSeconds);
            _chunks.Enqueue(chunk);
            _queuedFrames += chunk.Samples.Length / _channels;
            _lastWrite = Stopwatch.GetTimestamp();
        }
    }

    public void Pause()
    {
        lock (_lock)
        {
            if (!_paused)
            {
                _paused = true;
                _pausedAt = Stopwatch.GetTimestamp();
            }
        }
    }

    public void Resume()
    {
        lock (_lock)
        {
            _paused = false;
        }
    }

    public void Flush()
    {
        lock (_lock)
        {
            _chunks.Clear();
            _queuedFrames = 0;
            _headUsed = 0;
            _blocks.Clear();
            _started = false;
            _blocksPlayed = 0;
            _lastHeardEnd = double.NaN;
            _flush = true;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _chunks.Clear();
            _queuedFrames = 0;
        }
    }

    /// <summary>Feeder thread: one round of upkeep; false once the output is disposed and released.</summary>
    internal bool Service()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                ReleaseLocked();
                return false;
            }

            if (!_loaded)
            {
                SetAudioStreamBufferSizeDefault(BlockFrames);
                _stream = LoadAudioStream((uint)_rate, 32, (uint)_channels);
                _loaded = true;
                _devicePaused = false;
            }

            if (_volumeDirty)
            {
                SetAudioStreamVolume(_stream, _volume);
                _volumeDirty = false;
            }

            if (_flush)
            {
                // Stopping empties both blocks, so nothing from before a seek is heard after it.
                StopAudioStream(_stream);
                _devicePaused = false;
                _flush = false;
            }

            var now = Stopwatch.GetTimestamp();
            if (_paused)
            {
                if (_started && !_devicePaused)
                {
                    PauseAudioStream(_stream);
                    _devicePaused = true;
                }

                return true;
            }

            if (_devicePaused)
            {
                ResumeAudioStream(_stream);
                _headStart += now - _pausedAt;
                _devicePaused = false;
            }

            if (!_started)
            {
                var idle = now - _lastWrite > StartAfterTicksIdle * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
                if (_queuedFrames >= 2 * BlockFrames || (_queuedFrames > 0 && idle))
                {
                    Submit();
                    Submit();
                    PlayAudioStream(_stream);
                    _headStart = Stopwatch.GetTimestamp();
                    _started = true;
                }

                return true;
            }

            if (IsAudioStreamProcessed(_stream))
            {
                _blocksPlayed++;
                if (_blocks.TryDequeue(out var played) && played.Frames > 0)
                {
                    _lastHeardEnd = played.Start + ((double)played.Frames / _rate);
                }

                _headStart = now;
                Submit();
            }

            return true;
        }
    }

    /// <summary>Stops and unloads the stream (device closing).</summary>
    internal void Release()
    {
        lock (_lock)
        {
            _disposed = true;
            ReleaseLocked();
        }
    }

    private void ReleaseLocked()
    {
        if (_loaded)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            _loaded = false;
        }
    }

    /// <summary>Hands the device one block: queued sound first, silence after it.</summary>
    private void Submit()
    {
        var filled = 0;
        var start = double.NaN;
        var span = _block.AsSpan();
        while (filled < BlockFrames && _chunks.TryPeek(out var chunk))
        {
            var available = (chunk.Samples.Length / _channels) - _headUsed;
            var take = Math.Min(available, BlockFrames - filled);
            if (filled == 0)
            {
                start = chunk.Start + ((double)_headUsed / _rate);
            }

            chunk.Samples.AsSpan(_headUsed * _channels, take * _channels).CopyTo(span[(filled * _channels)..]);
            filled += take;
            _headUsed += take;
            _queuedFrames -= take;
            if (_headUsed * _channels >= chunk.Samples.Length)
            {
                _chunks.Dequeue();
                _headUsed = 0;
            }
        }

        span[(filled * _channels)..].Clear();
        fixed (float* p = _block)
        {
            UpdateAudioStream(_stream, p, BlockFrames);
        }

        _blocks.Enqueue(new Block(start, filled));
    }

    private sealed record Chunk(float[] Samples, double Start);

    private readonly record struct Block(double Start, int Frames);
}
