using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>Trims the native heap in the frame after each scene change: what the old scene's natives freed goes back to the system.</summary>
public sealed class HeapTrimAfterSceneChange(World world, Action trim) : IFramePump
{
    private int _seen = world.Scenes.History.Count;

    public int Trims { get; private set; }

    public void Pump()
    {
        if (world.Scenes.History.Count == _seen)
        {
            return;
        }

        _seen = world.Scenes.History.Count;
        world.Frames.MarkLoad("heap trim after a scene change");
        trim();
        Trims++;
    }
}
