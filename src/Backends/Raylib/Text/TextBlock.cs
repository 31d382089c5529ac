using System.Numerics;

namespace Showroom.Backends.Raylib.Text;

/// <summary>Text laid out at one size: its lines, each line's width, and the metrics shared by all lines.</summary>
public sealed record TextBlock(IReadOnlyList<string> Lines, IReadOnlyList<float> LineWidths, float Ascent, float LineHeight)
{
    public float Width => LineWidths.Count == 0 ? 0f : LineWidths.Max();

    public float Height => Lines.Count * LineHeight;

    public Vector2 Size => new(MathF.Ceiling(Width), MathF.Ceiling(Height));
}

/// <summary>Straight (not premultiplied) RGBA pixels of a text block, with a margin for glyph overhang.</summary>
public sealed record TextBitmap(int Width, int Height, byte[] Rgba, int Margin);
