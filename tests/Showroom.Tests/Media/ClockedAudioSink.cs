using Showroom.Platform.Media;

namespace Showroom.Tests.Media;

/// <summary>
/// A sound device stand-in with a clock the test moves: what it "hears" starts where the test says
/// and advances only by the test's hand, and never while the player holds it paused.
/// </summary>
public sealed class ClockedAudioSink : StandInAudioSink<ClockedAudioSink.Output>
{
    protected override Output Make(int sampleRate, int channels) => new(sampleRate, channels);

    public sealed class Output(int sampleRate, int channels) : IAudioOutput
    {
        private readonly object _lock = new();
        private double _heard = double.NaN;
        private double _writtenFrom = double.NaN;
        private double _writtenTo;
        private bool _paused = true;

        public bool Paused
        {
            get
            {
                lock (_lock)
                {
                    return _paused;
                }
            }
        }

        public bool HasClock => true;

        public double Clock
        {
            get
            {
                lock (_lock)
                {
                    return _heard;
                }
            }
        }

        public double QueuedSeconds
        {
            get
            {
                lock (_lock)
                {
                    return double.IsNaN(_writtenFrom) ? 0 : Math.Max(0, _writtenTo - (double.IsNaN(_heard) ? _writtenFrom : _heard));
                }
            }
        }

        public float Volume { get; set; } = 1f;

        /// <summary>The device starts hearing the stream at <paramref name="seconds"/> of media time.</summary>
        public void StartAt(double seconds)
        {
            lock (_lock)
            {
                _heard = seconds;
            }
        }

        /// <summary>The device plays on by <paramref name="seconds"/>; nothing moves while paused.</summary>
        public void PlayOn(double seconds)
        {
            lock (_lock)
            {
                _heard += _paused ? 0 : seconds;
            }
        }

        public void Write(ReadOnlySpan<float> interleaved, double startSeconds)
        {
            lock (_lock)
            {
                _writtenFrom = double.IsNaN(_writtenFrom) ? startSeconds : _writtenFrom;
                _writtenTo = startSeconds + ((double)interleaved.Length / channels / sampleRate);
            }
        }

        public void Pause()
        {
            lock (_lock)
            {
                _paused = true;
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
                _heard = _writtenFrom = double.NaN;
            }
        }

        public void Dispose()
        {
        }
    }
}
