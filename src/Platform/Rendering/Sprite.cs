using System.Numerics;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Rendering;

/// <summary>
/// A part of a texture to draw: its rectangle in texture pixels with the origin at the bottom left
/// (so a sprite's rows read like the UI's, upwards), and a pivot from 0 to 1 within it.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    /// <summary>Texture pixels, origin at the bottom left.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>The file under the sprite folder it was loaded from, as a scene file names it; null when made in code.</summary>
    public string? FileName { get; internal set; }

    /// <summary>
    /// The sprite's area in texture coordinates from 0 to 1 with v = 0 at the top row, the way
    /// the pixels are stored and uploaded.
    /// </summary>
    public Rect Uv => new(
        Rect.X / Texture.Width,
        (Texture.Height - Rect.Y - Rect.Height) / Texture.Height,
        Rect.Width / Texture.Width,
        Rect.Height / Texture.Height);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0f || rect.Height <= 0f || rect.X < 0f || rect.Y < 0f || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"A sprite's rectangle must lie inside its {texture.Width}x{texture.Height} texture");
        }

        return new Sprite(texture, rect, pivot);
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f));
    }
}
