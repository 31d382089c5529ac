using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>Shows or hides an object from a control: the showroom's parts lists open and close with it.</summary>
public sealed class ListToggle : Behaviour
{
    /// <summary>The list shown or hidden by each click.</summary>
    public SceneObject? target;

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
