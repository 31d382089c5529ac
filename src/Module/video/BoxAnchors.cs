using System.Numerics;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>A box's anchors and anchored position, saved before full screen moves them.</summary>
internal readonly record struct BoxAnchors(Vector2 Min, Vector2 Max, Vector2 Position)
{
    public static BoxAnchors Of(RectBox box) => new(box.anchorMin, box.anchorMax, box.anchoredPosition);

    public void ApplyTo(RectBox box) => (box.anchorMin, box.anchorMax, box.anchoredPosition) = (Min, Max, Position);
}
