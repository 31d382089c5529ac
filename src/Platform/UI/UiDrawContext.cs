using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.UI;

/// <summary>What an element draws with: its rectangle, its placement on screen, and the list it adds to.</summary>
public sealed class UiDrawContext
{
    private static readonly Rect WholeTexture = new(0f, 0f, 1f, 1f);

    private readonly UiDrawList _list;
    private UiElement _element = null!;
    private UiFrame _frame;
    private float _alpha;
    private int _order;

    internal UiDrawContext(UiDrawList list)
    {
        _list = list;
    }

    /// <summary>The element's rectangle in its own space (canvas units, y up, origin at the pivot).</summary>
    public Rect Rect => _frame.Rect;

    public Matrix3x2 ToScreen => _frame.ToScreen;

    /// <summary>The product of the alphas of the groups above the element.</summary>
    public float Alpha => _alpha;

    internal void Begin(UiElement element, in UiFrame frame, float alpha, int sortingOrder)
    {
        _element = element;
        _frame = frame;
        _alpha = alpha;
        _order = sortingOrder;
    }

    /// <summary>
    /// A quad over part of the rectangle's space; the element's tint and the groups' alpha are
    /// applied here. A bottom colour shades it from <paramref name="colour"/> at its top edge; a
    /// corner radius (in local units) rounds its corners.
    /// </summary>
    public void AddQuad(Rect local, Colour colour, Texture? texture = null, Rect? uv = null, Colour? bottomColour = null, float cornerRadius = 0f)
    {
        var top = Final(colour);
        var bottom = bottomColour is { } b ? Final(b) : top;
        if ((top.A <= 0f && bottom.A <= 0f) || local.Width == 0f || local.Height == 0f)
        {
            return;
        }

        _list.Commands.Add(new UiQuadCommand(_element, _order, ScreenQuad.Of(local, _frame.ToScreen), top, texture, uv ?? WholeTexture)
        {
            BottomColour = bottom,
            CornerRadius = MathF.Max(0f, cornerRadius) * _frame.PixelsPerUnit,
        });
    }

    /// <summary>Text laid out in the whole rectangle, at a size in canvas units.</summary>
    public void AddText(string text, float fontSize, Colour colour, TextAlignment alignment, bool wrap)
    {
        var c = Final(colour);
        if (string.IsNullOrEmpty(text) || c.A <= 0f || fontSize <= 0f)
        {
            return;
        }

        var corners = _frame.Corners;
        var baseline = corners.TopRight - corners.TopLeft;
        var axis = new Vector2(_frame.ToScreen.M11, _frame.ToScreen.M12);
        var angle = MathF.Atan2(axis.Y, axis.X) * Euler.RadToDeg;
        var size = fontSize * _frame.PixelsPerUnit;
        _list.Commands.Add(new UiTextCommand(_element, _order, corners, angle, text, size, c, alignment, wrap ? baseline.Length() : 0f));
    }

    private Colour Final(Colour c)
    {
        var t = _element.Tint;
        return new Colour(c.R * t.R, c.G * t.G, c.B * t.B, Math.Clamp(c.A * t.A * _alpha, 0f, 1f));
    }
}
