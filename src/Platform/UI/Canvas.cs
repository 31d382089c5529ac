using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// Draws the UI elements below it. A root canvas (none above it) covers the window and sorts by
/// its own <see cref="sortingOrder"/>; a nested one draws with its parent's, unless it has
/// <see cref="overrideSorting"/>, when it draws on its own order, apart from its parent, even
/// while the parent canvas is disabled. Higher orders draw later and take hits first; equal
/// orders go by hierarchy order. Hits need a <see cref="GraphicRaycaster"/> on the sorting
/// canvas's object.
/// </summary>
/// <remarks>
/// Layout is in a 1080 x 1920 reference screen fitted into the window: the scale is the smaller
/// of width / 1080 and height / 1920, so the whole reference screen is always visible. A root
/// canvas spans the whole window in canvas units (window size / scale): in the 540 x 960 window it
/// is exactly 1080 x 1920; in a landscape window it is 1920 high and wider, so edge-anchored
/// elements follow the window's edges and centred ones stay centred.
/// </remarks>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Drawing order among canvases: a higher order draws over a lower one.</summary>
    public int sortingOrder;
    /// <summary>For a nested canvas: draws on its own sorting order instead of its parent's.</summary>
    public bool overrideSorting;

    /// <summary>No canvas on any object above this one.</summary>
    public bool IsRootCanvas => Object.Parent?.GetBehaviourInParents<Canvas>(includeInactive: true) == null;

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => ScaleFor(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>Screen pixels per canvas unit for a screen of that size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        var scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        return scale > 0f ? scale : 1f;
    }

    protected internal override void OnEnable() => World.Ui.Started(this);

    protected internal override void OnDisable() => World.Ui.Stopped(this);
}
