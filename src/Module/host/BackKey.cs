using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// The desktop's back key: a press leaves any full-screen video of the scene first, as a phone's
/// back does; a press with nothing full screen sends <see cref="operation"/> (home).
/// </summary>
public sealed class BackKey : Behaviour
{
    public Key key = Key.Escape;
    public SceneObject? target;
    public string operation = nameof(YSpost.quit);

    protected override void OnFrame()
    {
        if (!World.Input.KeyPressed(key))
        {
            return;
        }

        var full = World.FindBehaviours<IFullScreenView>().Where(v => v.IsFullScreen).ToList();
        if (full.Count == 0)
        {
            (target ?? Object).SendMessage(operation);
            return;
        }

        foreach (var view in full)
        {
            view.LeaveFullScreen();
        }
    }
}
