using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>Shows or hides an object from a control: the showroom's parts lists open and close with it.</summary>
public sealed class ListToggle : Behaviour, IClosableView
{
    /// <summary>The list shown or hidden by each click.</summary>
    public SceneObject? target;

    /// <summary>Open when it is the toggle on the lists themselves and they show.</summary>
    public bool IsOpen => target == Object && target.ActiveSelf;

    public void Close() => target?.SetActive(false);

    public void toggle()
    {
        if (target == null)
        {
            Log($"ListToggle on '{Object.Name}': no target to show or hide");
            return;
        }

        target.SetActive(!target.ActiveSelf);
    }
}
