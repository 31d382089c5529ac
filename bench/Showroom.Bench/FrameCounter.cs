using Showroom.Platform.Engine;

namespace Showroom.Bench;

/// <summary>A behaviour whose per-frame update only counts, so a frame measures the engine's own cost.</summary>
internal class FrameCounter : Behaviour
{
    public long Frames { get; private set; }

    /// <summary>
    /// The plain loop: the same override on the same objects, called straight from an array. A
    /// virtual call, as the engine's is; the runtime may still devirtualize it for the one type seen.
    /// </summary>
    public static void RunDirect(FrameCounter[] counters)
    {
        foreach (var counter in counters)
        {
            counter.OnFrame();
        }
    }

    protected override void OnFrame() => Frames++;
}
