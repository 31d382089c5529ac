using System.Numerics;

namespace Showroom.Platform.Input;

/// <summary>Where the pointer is, for code that reads touch 0 on some platforms and the mouse on the rest.</summary>
public static class PointerPosition
{
    /// <summary>
    /// Touch 0 when the running platform is one of <paramref name="touchPlatforms"/>, else the mouse;
    /// null on a touch platform with no finger down.
    /// </summary>
    public static Vector2? Read(InputState input, params ReadOnlySpan<RuntimePlatform> touchPlatforms)
    {
        if (!touchPlatforms.Contains(input.Platform))
        {
            return input.MousePosition;
        }

        return input.TouchCount > 0 ? input.Touches[0].Position : null;
    }
}
