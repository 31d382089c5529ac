using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// Another placement for its object's box, and optionally its text's size, while the window is
/// wider than it is high. The scene's own values are the portrait ones, saved when this starts;
/// each frame the placement of the window's orientation is applied, so resizing the window
/// across the square moves the box there and back. A box on a canvas of its own with override
/// sorting (a full-screen overlay) is left to whoever put it there.
/// </summary>
public sealed class LandscapeBox : Behaviour
{
    /// <summary>Landscape placement: the lower-left anchor, as a share of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Landscape placement: the upper-right anchor, as a share of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>Landscape placement: the point of the box its position places, as a share of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Landscape placement: added to the size of the area between the anchors.</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>Landscape placement: the pivot's offset from the anchors, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The text's size in landscape; 0 keeps the scene's.</summary>
    public float fontSize;

    private Placement _portrait;
    private float _portraitFontSize;

    /// <summary>The window is wider than it is high.</summary>
    public bool IsLandscape => World.Input.ScreenWidth > World.Input.ScreenHeight;

    protected internal override void OnCreate()
    {
        if (GetBehaviour<RectBox>() is { } box)
        {
            _portrait = new Placement(box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta, box.anchoredPosition);
        }

        _portraitFontSize = GetBehaviour<Text>()?.fontSize ?? 0f;
        Apply();
    }

    protected internal override void OnFrame() => Apply();

    private void Apply()
    {
        if (GetBehaviour<RectBox>() is not { } box || GetBehaviour<Canvas>() is { overrideSorting: true, Enabled: true })
        {
            return;
        }

        var landscape = IsLandscape;
        var p = landscape ? new Placement(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition) : _portrait;
        (box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta, box.anchoredPosition) = (p.Min, p.Max, p.Pivot, p.Size, p.Position);
        if (GetBehaviour<Text>() is { } text && fontSize > 0f)
        {
            text.fontSize = landscape ? fontSize : _portraitFontSize;
        }
    }

    private readonly record struct Placement(Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Size, Vector2 Position);
}
