using Showroom.Platform.Engine;

namespace Showroom.Platform.Routines;

/// <summary>
/// What a routine waits for between two steps. A routine yields one of these, or an
/// <see cref="IAsyncOperation"/> (a web request, a scene load, another routine) to wait until it is done.
/// Anything else is an error that stops the routine.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resume in the next frame, after its per-frame updates.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume once this much engine time has passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait For(IAsyncOperation operation) => new OperationWait(operation);

    internal sealed class FrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class OperationWait(IAsyncOperation operation) : Wait
    {
        public IAsyncOperation Operation { get; } = operation;
    }
}
