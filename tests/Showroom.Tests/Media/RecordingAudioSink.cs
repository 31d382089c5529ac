/*
 * Takes the place of a real device for tests that need no clock: sound is swallowed at once,
 * nothing is ever queued, and only a frame count and a peak are kept. The two numbers go through
 * Interlocked and Volatile, so a test may read them while another thread writes.
 */
using Showroom.Platform.Media;

namespace Showroom.Tests.Media;

/// <summary>A sound device stand-in with no clock of its own: keeps what the players send it.</summary>
public sealed class RecordingAudioSink : StandInAudioSink<RecordingAudioSink.Output>
{
    protected override Output Make(int sampleRate, int channels) => new(sampleRate, channels);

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
                peak = Math.Max(peak, Math.Abs(s));
            }

            // Reading the old peak and storing the larger one are two steps, so this counts on one
            // writer at a time.
            Volatile.Write(ref _peak, Math.Max(Peak, peak));
            // A frame holds one sample for each channel: 960 floats in stereo add 480 frames.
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

        public void Dispose() => Disposed = true;
    }
}
