/*
 * Draws two images on a canvas in one frame setup, one shaded from red to blue and one textured
 * and rounded to a disc, and compares single pixels of the screenshot with calculated colours.
 * Element places the images in canvas units, HalfAndHalf makes the texture, and Shade gives the
 * expected gradient colour for a pixel row. The sample points are tied to the 540 x 960 picture
 * and the sizes set in the test, so changing either means working them out again.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Images with rounded corners and a top-to-bottom shade, plain and textured, drawn in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RoundedImageWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Colour Background = new(0.1f, 0.12f, 0.3f);
    private static readonly Colour Top = new(1f, 0f, 0f);
    private static readonly Colour Bottom = new(0f, 0f, 1f);

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-rounded-window-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void Rounded_corners_leave_the_background_and_the_shade_and_texture_follow_the_box()
    {
        var world = _world.World;
        world.CreateObject("Main Camera").AddBehaviour<Camera>().background = Background;
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();

        // 600 x 400 units with a radius of 80: 300 x 200 pixels from (120, 180), corners of 40 pixels.
        var shaded = Element(canvas, "shaded", new Vector2(0, 400), new Vector2(600, 400));
        // The two colours differ in red and blue, so a sample's row can be told from its mix.
        shaded.colour = Top;
        shaded.colourBottom = Bottom;
        shaded.cornerRadius = 80;

        // A square sprite rounded into a circle of 100 pixels' radius about (270, 630): red left half, green right.
        var disc = Element(canvas, "disc", new Vector2(0, -300), new Vector2(400, 400));
        disc.sprite = Sprite.Create(HalfAndHalf());
        // Far beyond half the side, which is 200 units. The checks expect a circle, so they rely
        // on the radius being limited to that half.
        disc.cornerRadius = 1000;

        var png = Run();

        // The corner's circle is centred at (160, 220). This pixel's centre is 37.5 away on both
        // axes, about 53 in all and so beyond the radius of 40; the later sample at (136, 196) is
        // about 33 away and so inside.
        AssertNear(Background, png.At(122, 182), "outside the top-left corner's curve");
        AssertNear(Background, png.At(417, 377), "outside the bottom-right corner's curve");
        AssertNear(Shade(183), png.At(270, 183), "top edge");
        AssertNear(Shade(280), png.At(270, 280), "middle");
        AssertNear(Shade(376), png.At(270, 376), "bottom edge");
        AssertNear(Shade(280), png.At(122, 280), "left edge, away from the corners");
        AssertNear(Shade(196), png.At(136, 196), "inside the top-left corner's curve");

        // The distance to the centre (270, 630) is about 129, outside the radius of 100 though
        // within the square. The four samples after it lie 92 to 95 away, close enough to the rim
        // to show a radius that is too small.
        AssertNear(Background, png.At(178, 538), "outside the disc, inside its square");
        AssertNear(new Colour(1f, 0f, 0f), png.At(240, 542), "red half near the top of the disc");
        AssertNear(new Colour(0f, 1f, 0f), png.At(300, 542), "green half near the top of the disc");
        AssertNear(new Colour(1f, 0f, 0f), png.At(176, 630), "left rim of the disc");
        AssertNear(new Colour(0f, 1f, 0f), png.At(364, 630), "right rim of the disc");
    }

    /// <summary>The shade at a pixel row of the 200-pixel-high box from y = 180.</summary>
    private static Colour Shade(int y)
    {
        // The half takes the pixel's centre. Row 280 gives 100.5 / 200 = 0.5025, so the expected
        // colour is about (127, 0, 128).
        var t = (y + 0.5f - 180f) / 200f;
        return new Colour(Top.R + ((Bottom.R - Top.R) * t), 0f, Top.B + ((Bottom.B - Top.B) * t));
    }

    /// <summary>
    /// The offset runs from the middle of the canvas with y upwards, at two units to a pixel here:
    /// 400 units up puts the centre at row 480 - 200 = 280.
    /// </summary>
    private static Image Element(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var obj = parent.World.CreateObject(name, parent);
        var box = obj.AddBehaviour<RectBox>();
        box.anchoredPosition = offset;
        box.sizeDelta = size;
        return obj.AddBehaviour<Image>();
    }

    private static Texture HalfAndHalf()
    {
        const int side = 64;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = ((y * side) + x) * 4;
                // Picks the red byte for columns 0 to 31 and the green byte for 32 to 63. The rows
                // are identical, so the order in which they are stored doesn't affect the checks.
                rgba[i + (x < side / 2 ? 0 : 1)] = 255;
                rgba[i + 3] = 255;
            }
        }

        var texture = new Texture(side, side);
        texture.SetPixels(rgba);
        return texture;
    }

    private Png Run()
    {
        return _shots.Take(_world, "rounded.png", Width, Height);
    }

    /// <summary>
    /// The tolerance of 12 is summed over the three channels. The shade changes by about 2.5 per
    /// row, so a gradient may be off by some four rows before this fails.
    /// </summary>
    private static void AssertNear(Colour expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Png.Distance(Png.Rgb(expected), actual) <= 12, $"{what}: expected {Png.Rgb(expected)}, got {actual}");
}
