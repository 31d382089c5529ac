namespace Showroom.Platform.Engine;

/// <summary>Sends a message to an object when this object's collider is clicked.</summary>
public sealed class ClickMessage : Behaviour
{
    public SceneObject? target;
    public string operation = "";

    protected internal override void OnClickRelease() => (target ?? Object).SendMessage(operation);
}
