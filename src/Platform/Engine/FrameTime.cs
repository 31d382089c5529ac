namespace Showroom.Platform.Engine;

/// <summary>Engine time as the frame sees it. Advanced only by the world at the start of a frame.</summary>
public sealed class FrameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>Frame time gathered beyond this is dropped, so one long frame can't run away.</summary>
    public const float MaxGathered = 0.1f;

    /// <summary>Seconds of engine time since the world started.</summary>
    public double Now { get; internal set; }

    /// <summary>Length of this frame in seconds.</summary>
    public float Delta { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the fixed steps run; <see cref="Delta"/> is then the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    internal float Accumulated { get; set; }
}
