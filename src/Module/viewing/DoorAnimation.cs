using Showroom.Platform.Engine;
using Showroom.Platform.Models;

namespace ZTools;

/// <summary>Starts the clip of the mode menu's animated object from its beginning.</summary>
internal static class DoorAnimation
{
    public static void Play(SceneObject animated, Action<string> log)
    {
        if (animated.GetBehaviour<AnimationPlayer>() is { } player)
        {
            player.Play();
        }
        else
        {
            log($"Mode menu: the animated object '{animated.Name}' has no AnimationPlayer; nothing plays");
        }
    }
}
