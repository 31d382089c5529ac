/*
 * Records what players send to a sound device so that tests can check it without one. CreateOutput
 * adds an Output to a locked list and hands the same object to the player, whose writes update a
 * frame count and a peak that tests read through Outputs. Fields are read and written through
 * Interlocked and Volatile, so a test can look at them while another thread writes.
 */
using Showroom.Platform.Media;

namespace Showroom.Tests.Media;

/// <summary>A sound device stand-in with no clock of its own: keeps what the players send it.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly List<Output> _outputs = [];

    public IReadOnlyList<Output> Outputs
    {
        get
        {
            lock (_outputs)
            {
                // A copy made under the lock, so a caller can go through it while outputs are
                // still being added.
                return [.. _outputs];
            }
        }
    }

    public IAudioOutput? CreateOutput(int sampleRate, int channels)
    {
        var output = new Output(sampleRate, channels);
        lock (_outputs)
        {
            _outputs.Add(output);
        }

        return output;
    }

    public sealed class Output(int sampleRate, int channels) : IAudioOutput
    {
        private long _frames;
        private double _peak;
        private float _volume = 1f;

        public int SampleRate { get; } = sampleRate;

        public int Channels { get; } = channels;

        public long FramesWritten => Interlocked.Read(ref _frames);

        /// <summary>The loudest sample written.</summary>
        public double Peak => Volatile.Read(ref _peak);

        public bool Disposed { get; private set; }

        /// <summary>
        /// With no clock, NaN as its time and nothing queued, an output offers a player no time to
        /// follow.
        /// </summary>
        public bool HasClock => false;

        public double Clock => double.NaN;

        public double QueuedSeconds => 0;

        public float Volume
        {
            get => Volatile.Read(ref _volume);
            set => Volatile.Write(ref _volume, value);
        }

        public void Write(ReadOnlySpan<float> interleaved, double startSeconds)
        {
            var peak = 0.0;
            foreach (var s in interleaved)
            {
                // The absolute value makes negative half-waves count; an empty write leaves the
                // peak as it was.
                peak = Math.Max(peak, Math.Abs(s));
            }

            Volatile.Write(ref _peak, Math.Max(Peak, peak));
            // Counts frames, not samples: 960 interleaved floats in 2 channels add 480.
            Interlocked.Add(ref _frames, interleaved.Length / Channels);
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Flush()
        {
        }

        /// <summary>
        /// Only sets the flag; the output stays in the sink's list with its figures readable.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
