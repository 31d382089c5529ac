using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>What the event system remembers of one pointer between frames.</summary>
internal sealed class PointerState(int id)
{
    public int Id { get; } = id;

    public Vector2 Position { get; set; }

    /// <summary>Whether <see cref="Position"/> holds a position yet.</summary>
    public bool Placed { get; set; }

    /// <summary>A touch reported this frame.</summary>
    public bool Seen { get; set; }

    /// <summary>The object hit last frame; enter and exit go to it and the objects above it.</summary>
    public SceneObject? Hovered { get; set; }

    public Vector2 PressPosition { get; set; }

    public SceneObject? PressTarget { get; set; }

    public SceneObject? ReleaseTarget { get; set; }

    public SceneObject? ClickTarget { get; set; }

    public SceneObject? DragTarget { get; set; }

    public void EndPress()
    {
        PressTarget = null;
        ReleaseTarget = null;
        ClickTarget = null;
        DragTarget = null;
    }
}
