namespace Showroom.Platform.Engine;

/// <summary>Sends a message to an object when this object's collider is clicked.</summary>
public sealed class ClickMessage : Behaviour
{
    /// <summary>The object the operation is sent to; its own object when unset.</summary>
    public SceneObject? target;
    /// <summary>The operation a click release on its collider sends.</summary>
    public string operation = "";

    protected internal override void OnClickRelease() => (target ?? Object).SendMessage(operation);
}
