using System.Numerics;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// Where one object's UI rectangle is: <see cref="Rect"/> in its local space (canvas units, y up,
/// origin at its pivot) and the placement that carries local points to screen pixels.
/// </summary>
internal readonly record struct UiFrame(Matrix3x2 ToScreen, Rect Rect)
{
    public ScreenQuad Corners => ScreenQuad.Of(Rect, ToScreen);

    /// <summary>Screen pixels per local unit along the local y axis (the size text is drawn at).</summary>
    public float PixelsPerUnit => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>The local point under a screen pixel; null when the placement is flattened to a line.</summary>
    public Vector2? ToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out var inverse) ? Vector2.Transform(screen, inverse) : null;

    public bool Contains(Vector2 screen) =>
        Rect.Width > 0f && Rect.Height > 0f && ToLocal(screen) is { } local && Rect.Contains(local);
}
