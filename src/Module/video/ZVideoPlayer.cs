using Showroom.Platform.Engine;
using Showroom.Platform.Media;

namespace ZTools;

/// <summary>The video widget for other behaviours: a few properties and play, pause and stop on the <see cref="ZVideoPlayerModel"/> of its object.</summary>
public sealed class ZVideoPlayer : Behaviour
{
    private ZVideoPlayerModel? model;

    public bool IsVideoPlaying => Model.IsVideoPlaying;

    /// <summary>Whole seconds played, rounded down in single precision; setting it seeks and plays.</summary>
    public double PlayTime
    {
        get => MathF.Floor((float)Model.PlayTime);
        set
        {
            Model.PlayTime = value;
            if (!Model.IsVideoPlaying)
            {
                Model.VideoPlay();
            }
        }
    }

    public bool FullScreen
    {
        set => Model.FullScreen(value);
    }

    public string VideoUrl
    {
        set => Model.VideoSource(value);
    }

    /// <summary>Volume on the 0 to 100 scale.</summary>
    public int VideoVolum
    {
        set => Model.VideoVolum = value;
    }

    public VideoClip VideoClip
    {
        set => Model.VideoSource(value);
    }

    public bool Loop
    {
        get => Model.Loop;
        set => Model.Loop = value;
    }

    private ZVideoPlayerModel Model => model ?? throw new InvalidOperationException($"ZVideoPlayer on '{Object.Name}' needs a ZVideoPlayerModel on the same object");

    public void Play() => Model.VideoPlay();

    public void Pause() => Model.Pause();

    public void Stop() => Model.Stop();

    protected override void OnCreate()
    {
        model = GetBehaviour<ZVideoPlayerModel>();
        if (model == null)
        {
            Log($"ZVideoPlayer on '{Object.Name}' needs a ZVideoPlayerModel on the same object");
        }
    }
}
