using Showroom.Platform.Engine;

namespace Showroom.Platform.Input;

/// <summary>Sends a message to an object when a key is pressed: a keyboard shortcut for a scene control.</summary>
public sealed class KeyMessage : Behaviour
{
    public Key key = Key.Escape;
    public SceneObject? target;
    public string operation = "";

    protected internal override void OnFrame()
    {
        if (World.Input.KeyPressed(key))
        {
            (target ?? Object).SendMessage(operation);
        }
    }
}
