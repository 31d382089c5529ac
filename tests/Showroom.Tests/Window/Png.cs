using Showroom.Platform.Mathematics;
using StbImageSharp;

namespace Showroom.Tests.Window;

/// <summary>A screenshot read back for pixel checks.</summary>
public sealed class Png
{
    private readonly ImageResult _image;

    public Png(string path)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    /// <summary>A colour as the 8-bit channels a screenshot holds.</summary>
    public static (int R, int G, int B) Rgb(Colour c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    public int Height => _image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = ((y * _image.Width) + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Pixels in a rectangle whose colour is within <paramref name="tolerance"/> (sum of channel differences) of a colour.</summary>
    public int CountNear(int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance) =>
        Count(x0, y0, x1, y1, c => Distance(c, colour) <= tolerance);

    /// <summary>Pixels in a rectangle (x1, y1 excluded) whose colour passes a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
