using Showroom.Platform.Net;

namespace Showroom.Platform.Rendering;

/// <summary>
/// RGBA8 pixels, rows from top to bottom, that a backend draws from. <see cref="Version"/> goes up
/// on every change, so a backend knows when its copy on the GPU is stale.
/// </summary>
public sealed class Texture
{
    private Texture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>A transparent texture of that size.</summary>
    public Texture(int width, int height)
        : this(Checked(width, nameof(width)), Checked(height, nameof(height)), new byte[(long)width * height * 4])
    {
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R G B A per pixel, the first row is the top one. Change it through <see cref="SetPixels"/>.</summary>
    public byte[] Pixels { get; }

    /// <summary>1 when made, one more after each change.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>A texture over a decoded image's pixels; the image's buffer is taken, not copied.</summary>
    public static Texture FromDecoded(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Texture(image.Width, image.Height, image.Rgba);
    }

    /// <summary>Replaces every pixel (a copy is kept) and bumps the version.</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != Pixels.LongLength)
        {
            throw new ArgumentException($"Expected {Pixels.LongLength} bytes of RGBA for {Width}x{Height}, got {rgba.LongLength}", nameof(rgba));
        }

        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
        Version++;
    }

    public override string ToString() => $"Texture {Width}x{Height} v{Version}";

    private static int Checked(int value, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, name);
        return value;
    }
}
