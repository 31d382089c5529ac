using System.Numerics;

namespace Showroom.Platform.UI;

/// <summary>One pointer at one moment, in screen pixels with the origin at the top left.</summary>
public sealed class PointerEvent(Vector2 position)
{
    public Vector2 Position { get; set; } = position;

    /// <summary>0 for the mouse (which also stands for the first finger), else the finger's id.</summary>
    public int PointerId { get; init; }

    /// <summary>Motion since the pointer's last frame.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; init; }
}
