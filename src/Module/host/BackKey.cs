using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// The desktop's back key: a press leaves any full-screen video of the scene first, as a phone's
/// back does; then it closes what is open (a panel, a list); a press with nothing open sends
/// <see cref="operation"/> (home).
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>The key that acts as the back key.</summary>
    public Key key = Key.Escape;
    /// <summary>The object the operation is sent to; its own object when unset.</summary>
    public SceneObject? target;
    /// <summary>The operation sent when nothing is full screen (the home control's quit).</summary>
    public string operation = nameof(YSpost.quit);

    protected override void OnFrame()
    {
        if (!World.Input.KeyPressed(key))
        {
            return;
        }

        var full = World.FindBehaviours<IFullScreenView>().Where(v => v.IsFullScreen).ToList();
        if (full.Count > 0)
        {
            foreach (var view in full)
            {
                view.LeaveFullScreen();
            }

            return;
        }

        var open = World.FindBehaviours<IClosableView>().Where(v => v.IsOpen).ToList();
        if (open.Count > 0)
        {
            foreach (var view in open)
            {
                view.Close();
            }

            return;
        }

        (target ?? Object).SendMessage(operation);
    }
}
