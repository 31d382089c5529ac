/*
 * Checks how scene label text becomes a picture and where that picture goes, without running the
 * window. LabelPlacement is tested on its own with plain numbers and a hand-made bitmap, while the
 * remaining tests have LabelRaster draw real text and inspect its RGBA bytes. The constructor
 * chains a log, a font set and a raster, and xUnit builds a new instance for each case, so no
 * fonts or log entries carry over.
 */
using Showroom.Backends.Raylib;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Tests.Window;

/// <summary>Scene label pictures on the CPU: their pixels, how finely they are made, and where they are placed.</summary>
[Collection(WindowCollection.Name)]
public sealed class LabelPictureTests : IDisposable
{
    private static readonly Colour Plate = new(0.1f, 0.45f, 0.5f);

    private readonly EngineLog _log = new(capture: true);
    private readonly FontSet _fonts;
    private readonly LabelRaster _raster;

    public LabelPictureTests()
    {
        _fonts = new FontSet(_log, null);
        _raster = new LabelRaster(new TextRaster(_fonts));
    }

    public void Dispose()
    {
        // The font set was given the log, so it goes first and the log outlives it.
        _fonts.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// NaN, negative and small sizes end at the floor of 16, and 5000 at the ceiling of 256. An
    /// exact power such as 64 stays, while 64.2 already moves up to 128.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 16)]
    [InlineData(-3f, 16)]
    [InlineData(9f, 16)]
    [InlineData(16.5f, 32)]
    [InlineData(64f, 64)]
    [InlineData(64.2f, 128)]
    [InlineData(200f, 256)]
    [InlineData(5000f, 256)]
    public void Pictures_are_made_at_the_next_power_of_two_up_from_their_size_on_screen(float screen, int expected) =>
        Assert.Equal(expected, LabelPlacement.RasterLineHeight(screen));

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, -1f)]
    [InlineData(TextAlign.Right, -2f)]
    public void The_aligned_edge_of_the_text_sits_on_the_origin_and_its_lines_are_centred_on_it(TextAlign align, float textLeft)
    {
        // Two lines of 25 pixels, 100 wide, inside a 4 and 2 pixel border: at 0.5 units a line, 2 units wide.
        var bitmap = new LabelBitmap(108, 54, [], TextLeft: 4f, TextTop: 2f, TextWidth: 100f, Lines: 2, LineHeight: 25f);
        var quad = LabelPlacement.Quad(bitmap, 0.5f, align);
        // 0.5 units a line over 25 pixels a line gives 0.02 units a pixel.
        const float k = 0.02f;

        // The quad includes the border, so the text starts 4 pixels inside it: left-aligned,
        // quad.Left is -0.08 and the text edge is 0.
        Assert.Equal(textLeft, quad.Left + (4f * k), 4);
        Assert.Equal(textLeft + 2f, quad.Left + (104f * k), 4);
        Assert.Equal(0.5f, quad.Top - (2f * k), 4);
        Assert.Equal(-0.5f, quad.Top - (52f * k), 4);
        Assert.Equal((108f * k, 54f * k), (quad.Right - quad.Left, quad.Top - quad.Bottom));
    }

    [Fact]
    public void Text_without_a_plate_is_premultiplied_with_nothing_around_the_glyphs()
    {
        var bitmap = _raster.Render("车门 Door", 64, new Colour(1f, 0.9f, 0.3f), Colour.Clear, TextAlign.Center);

        Assert.InRange(bitmap.LineHeight, 63f, 65f);
        var alphas = new List<int>();
        for (var i = 0; i < bitmap.Rgba.Length; i += 4)
        {
            // Premultiplied colour is already scaled by alpha, so no channel can exceed it.
            var a = bitmap.Rgba[i + 3];
            Assert.True(bitmap.Rgba[i] <= a && bitmap.Rgba[i + 1] <= a && bitmap.Rgba[i + 2] <= a, $"pixel {i / 4} is not premultiplied");
            alphas.Add(a);
        }

        Assert.Contains(255, alphas);
        Assert.True(alphas.Count(a => a == 0) > alphas.Count / 2, "most of the picture is see-through");
        Assert.Equal(0, bitmap.Rgba[3]);
    }

    [Fact]
    public void A_plate_fills_round_the_text_with_rounded_corners()
    {
        var bitmap = _raster.Render("L", 64, Colour.White, Plate, TextAlign.Center);

        (int R, int G, int B, int A) At(int x, int y)
        {
            var i = ((y * bitmap.Width) + x) * 4;
            return (bitmap.Rgba[i], bitmap.Rgba[i + 1], bitmap.Rgba[i + 2], bitmap.Rgba[i + 3]);
        }

        // Room round the text on every side.
        Assert.True(bitmap.TextLeft > 0.3f * bitmap.LineHeight && bitmap.TextTop > 0.1f * bitmap.LineHeight);
        // The plate's 0.1, 0.45 and 0.5 times 255 round to 26, 115 and 128. Both points lie
        // mid-side, clear of the rounded corners.
        Assert.Equal((26, 115, 128, 255), At(TextRaster.Margin + 2, bitmap.Height / 2));
        Assert.Equal((26, 115, 128, 255), At(bitmap.Width / 2, TextRaster.Margin + 2));
        Assert.Equal(0, At(TextRaster.Margin, TextRaster.Margin).A);
        Assert.Equal(0, At(bitmap.Width - 1 - TextRaster.Margin, bitmap.Height - 1 - TextRaster.Margin).A);
    }

    [Fact]
    public void Text_too_long_for_a_texture_is_made_at_fewer_pixels_a_line()
    {
        // Eight characters repeated 40 times make 320, too wide at full line height.
        var bitmap = _raster.Render(string.Concat(Enumerable.Repeat("Door 车门 ", 40)), LabelPlacement.MaxLinePixels, Colour.White, Plate, TextAlign.Left);

        Assert.InRange(bitmap.Width, 1000, LabelRaster.MaxTextureSize);
        Assert.True(bitmap.LineHeight < LabelPlacement.MaxLinePixels, $"line height {bitmap.LineHeight}");
    }
}
