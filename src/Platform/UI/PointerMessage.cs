using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// Sends a message to <see cref="target"/> (its own object when unset) when a press begins over
/// its object and another when that press ends, so a scene can wire a control that acts on press
/// and release, such as a seek bar that pauses while it is dragged. Other pointer behaviours on
/// the object still get the press too.
/// </summary>
public sealed class PointerMessage : Behaviour, IPointerPress, IPointerRelease
{
    /// <summary>The object the operations are sent to; its own object when unset.</summary>
    public SceneObject? target;
    /// <summary>The operation sent when a press begins over it; empty sends none.</summary>
    public string pressOperation = "";
    /// <summary>The operation sent when that press is released; empty sends none.</summary>
    public string releaseOperation = "";

    public void OnPointerPress(PointerEvent e) => Send(pressOperation);

    public void OnPointerRelease(PointerEvent e) => Send(releaseOperation);

    private void Send(string operation)
    {
        if (!string.IsNullOrEmpty(operation))
        {
            (target ?? Object).SendMessage(operation);
        }
    }
}
