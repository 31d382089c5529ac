using StbImageSharp;

namespace Showroom.Tests.Content;

/// <summary>A decoded picture as the engine's decoder reads it, with the few measurements the media tests make.</summary>
public sealed class Picture
{
    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>R, G, B per pixel, rows from the top.</summary>
    public byte[] Rgb { get; }

    public static Picture Decode(byte[] jpeg)
    {
        var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>Luma at half the size: each value the mean of a 2x2 block, which also halves fine grain.</summary>
    public byte[] HalfGrey()
    {
        var (w, h) = (Width / 2, Height / 2);
        var grey = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sum = 0;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var i = ((((y * 2) + dy) * Width) + (x * 2) + dx) * 3;
                        sum += (Rgb[i] * 77) + (Rgb[i + 1] * 150) + (Rgb[i + 2] * 29);
                    }
                }

                grey[(y * w) + x] = (byte)(sum >> 10);
            }
        }

        return grey;
    }

    /// <summary>The mean colour of each <paramref name="block"/>-pixel square, R G B per square.</summary>
    public float[] Thumbnail(int block)
    {
        var (w, h) = (Width / block, Height / block);
        var thumb = new float[w * h * 3];
        for (var y = 0; y < h * block; y++)
        {
            for (var x = 0; x < w * block; x++)
            {
                var t = (((y / block) * w) + (x / block)) * 3;
                var i = ((y * Width) + x) * 3;
                thumb[t] += Rgb[i];
                thumb[t + 1] += Rgb[i + 1];
                thumb[t + 2] += Rgb[i + 2];
            }
        }

        var area = block * block;
        for (var i = 0; i < thumb.Length; i++)
        {
            thumb[i] /= area;
        }

        return thumb;
    }

    /// <summary>Mean red minus mean blue over the whole picture: above zero for warm pictures, below for cold.</summary>
    public double Warmth()
    {
        long red = 0, blue = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            red += Rgb[i];
            blue += Rgb[i + 2];
        }

        return (red - blue) / (double)(Width * Height);
    }
}
