using Showroom.Platform.Media;

namespace Showroom.Tests.Media;

/// <summary>A sound device stand-in: keeps every output the players open, made by the kind of stand-in.</summary>
public abstract class StandInAudioSink<TOutput> : IAudioSink
    where TOutput : class, IAudioOutput
{
    private readonly List<TOutput> _outputs = [];

    public IReadOnlyList<TOutput> Outputs
    {
        get
        {
            lock (_outputs)
            {
                return [.. _outputs];
            }
        }
    }

    public IAudioOutput? CreateOutput(int sampleRate, int channels)
    {
        var output = Make(sampleRate, channels);
        lock (_outputs)
        {
            _outputs.Add(output);
        }

        return output;
    }

    protected abstract TOutput Make(int sampleRate, int channels);
}
