using Showroom.Platform.Engine;

namespace Showroom.Platform.Input;

/// <summary>Sends a message to an object when a key is pressed: a keyboard shortcut for a scene control.</summary>
public sealed class KeyMessage : Behaviour
{
    /// <summary>The key whose press sends the operation.</summary>
    public Key key = Key.Escape;
    /// <summary>The object the operation is sent to; its own object when unset.</summary>
    public SceneObject? target;
    /// <summary>The operation sent.</summary>
    public string operation = "";

    protected internal override void OnFrame()
    {
        if (World.Input.KeyPressed(key))
        {
            (target ?? Object).SendMessage(operation);
        }
    }
}
