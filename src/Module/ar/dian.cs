using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// Click forwarder: a click released on this object's collider sends "dian" to <see cref="obj"/>,
/// unless the release is over the user interface.
/// </summary>
public sealed class dian : Behaviour
{
    /// <summary>The target the message "dian" is sent to.</summary>
    public SceneObject? obj;

    protected override void OnClickRelease()
    {
        var input = World.Input;
        var position = PointerPosition.Read(input, RuntimePlatform.Android) ?? input.MousePosition;
        if (World.Ui.IsPointerOverUi(position))
        {
            return;
        }

        if (obj == null)
        {
            Log($"Click forwarder on '{Object.Name}': no receiver (obj) set");
            return;
        }

        obj.SendMessage("dian", null, receiverRequired: true);
    }
}
