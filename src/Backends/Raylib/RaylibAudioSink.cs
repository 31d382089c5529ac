using Showroom.Platform.Diagnostics;
using Showroom.Platform.Media;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// The sound device through the window library's audio streams, one stream per playing media
/// output. <see cref="RaylibHost"/> opens the device with the window; until then, and when there
/// is no device, <see cref="CreateOutput"/> gives null and videos play silently on the frame clock.
/// One feeder thread tops every stream up and notes when each block starts being heard.
/// </summary>
public sealed class RaylibAudioSink(EngineLog log) : IAudioSink
{
    private static readonly TimeSpan FeedInterval = TimeSpan.FromMilliseconds(2);

    private readonly List<RaylibAudioOutput> _outputs = [];
    private Thread? _feeder;
    private volatile bool _open;

    public bool IsOpen => _open;

    public IAudioOutput? CreateOutput(int sampleRate, int channels)
    {
        if (!_open)
        {
            return null;
        }

        var output = new RaylibAudioOutput(sampleRate, channels);
        lock (_outputs)
        {
            _outputs.Add(output);
        }

        return output;
    }

    /// <summary>Opens the default sound device; true when there is one.</summary>
    internal bool OpenDevice()
    {
        // The window library's warning and the sound library's errors would say in many lines what ours says in one.
        bool ready;
        SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            ready = QuietSoundErrors.Around(() =>
            {
                InitAudioDevice();
                return IsAudioDeviceReady();
            });
        }
        finally
        {
            SetTraceLogLevel(RaylibHost.TraceLevel);
        }

        if (!ready)
        {
            log.Log("No sound device: videos play without sound, timed by the frame clock");
            return false;
        }

        _open = true;
        _feeder = new Thread(Feed) { IsBackground = true, Name = "audio feeder" };
        _feeder.Start();
        return true;
    }

    /// <summary>Stops every stream and closes the device (before the window closes).</summary>
    internal void CloseDevice()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        _feeder?.Join(TimeSpan.FromSeconds(2));
        lock (_outputs)
        {
            foreach (var output in _outputs)
            {
                output.Release();
            }

            _outputs.Clear();
        }

        CloseAudioDevice();
    }

    private void Feed()
    {
        while (_open)
        {
            RaylibAudioOutput[] outputs;
            lock (_outputs)
            {
                outputs = [.. _outputs];
            }

            foreach (var output in outputs)
            {
                try
                {
                    if (!output.Service())
                    {
                        lock (_outputs)
                        {
                            _outputs.Remove(output);
                        }
                    }
                }
                catch (Exception e)
                {
                    log.Log($"Audio: feeding a stream failed, it is stopped: {e.GetType().Name}: {e.Message}");
                    output.Release();
                    lock (_outputs)
                    {
                        _outputs.Remove(output);
                    }
                }
            }

            Thread.Sleep(FeedInterval);
        }
    }
}
