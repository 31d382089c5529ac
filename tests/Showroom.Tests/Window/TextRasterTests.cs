/*
 * Exercises the text path from font choice to finished pixels without drawing a scene. FontSet
 * splits a string into runs by typeface, and TextRaster uses that set to lay text out and render
 * it to an RGBA bitmap. The tests check the runs, the choice of primary font, the pixel colours,
 * and that layout and rendering agree on size and alignment. They depend on the fonts installed on
 * the machine, which must include Chinese glyphs.
 */
using System.Text;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using SkiaSharp;

namespace Showroom.Tests.Window;

/// <summary>Text on the CPU: font fallback per character, straight alpha, and layout shared by measuring and drawing.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextRasterTests : IDisposable
{
    /// <summary>
    /// Captures its lines because two tests read them to learn whether a font was missing or could
    /// not be loaded.
    /// </summary>
    private readonly EngineLog _log = new(capture: true);
    private readonly FontSet _fonts;
    private readonly TextRaster _raster;

    public TextRasterTests()
    {
        _fonts = new FontSet(_log, null);
        _raster = new TextRaster(_fonts);
    }

    /// <summary>
    /// Reverse order of construction: the font set was given the log, so it goes first.
    /// </summary>
    public void Dispose()
    {
        _fonts.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("展厅 Showroom 123")]
    [InlineData("选择要加载的内容 · Choose what to load")]
    [InlineData("清除缓存 Clear cache")]
    [InlineData("AR 扫描 B：完成！")]
    public void Every_character_is_drawn_by_a_typeface_that_has_it(string text)
    {
        // Joining the runs must give back the input, which proves that no character was lost,
        // repeated or moved by the split.
        var runs = _fonts.Runs(text);
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        foreach (var run in runs)
        {
            // Runes rather than chars, so a character stored as a surrogate pair is looked up as
            // one code point. White space is left out because it needs no visible glyph.
            foreach (var rune in run.Text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r)))
            {
                Assert.True(run.Typeface.ContainsGlyph(rune.Value), $"'{rune}' in run '{run.Text}' has no glyph in {run.Typeface.FamilyName}");
            }
        }

        // The samples mix Latin and Chinese, so both the primary typeface and a fallback must turn
        // up.
        Assert.Contains(runs, r => r.Typeface == _fonts.Primary);
        Assert.Contains(runs, r => r.Typeface != _fonts.Primary);
        // Pairs each run with the next one. Equal neighbours would mean that a run was split
        // without need.
        Assert.All(runs.Zip(runs.Skip(1)), pair => Assert.NotEqual(pair.First.Typeface, pair.Second.Typeface));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("no installed font", StringComparison.Ordinal));
    }

    [Fact]
    public void Chinese_characters_get_simplified_chinese_glyph_forms()
    {
        var family = _fonts.For('厅').FamilyName;
        Assert.DoesNotMatch("JP|KR|TC|HK", family);
    }

    [Fact]
    public void A_font_file_from_the_setting_becomes_the_primary_and_a_bad_one_is_reported()
    {
        // Needs at least one .ttf file below this folder, or First throws. Which one comes first
        // varies by machine, so the expected family is read from the same file.
        var file = Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).First();
        using var expected = SKTypeface.FromFile(file);
        using (var chosen = new FontSet(_log, file))
        {
            Assert.Equal(expected.FamilyName, chosen.Primary.FamilyName);
        }

        using var fallback = new FontSet(_log, "/no/such/font.ttf");
        Assert.Equal(_fonts.Primary.FamilyName, fallback.Primary.FamilyName);
        Assert.Contains(_log.Lines, l => l.Contains("/no/such/font.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void Pixels_are_straight_alpha_in_the_text_colour()
    {
        // In bytes this is (51, 153, 255), the centre of the ranges below. With straight alpha a
        // half-covered edge pixel keeps red at 51; premultiplied it would be about 26.
        var colour = new Colour(0.2f, 0.6f, 1f);
        var bitmap = _raster.Render("Showroom 展厅", 40f, colour, 0f, TextAlign.Left);
        var solid = 0;
        var edges = 0;
        for (var i = 0; i < bitmap.Rgba.Length; i += 4)
        {
            // Pixels below alpha 32 are skipped, so the tolerance of 6 applies only where the text
            // is visible enough.
            var a = bitmap.Rgba[i + 3];
            if (a < 32)
            {
                continue;
            }

            solid += a == 255 ? 1 : 0;
            edges += a < 255 ? 1 : 0;
            Assert.InRange(bitmap.Rgba[i], 51 - 6, 51 + 6);
            Assert.InRange(bitmap.Rgba[i + 1], 153 - 6, 153 + 6);
            Assert.InRange(bitmap.Rgba[i + 2], 249, 255);
        }

        // Without these counts an empty bitmap would pass, since the loop would have checked
        // nothing.
        Assert.True(solid > 100 && edges > 100, $"{solid} solid and {edges} antialiased pixels");
    }

    [Theory]
    [InlineData("展厅 Showroom 123", 48f, 0f)]
    [InlineData("一段很长的中文文字会在任意汉字之间换行, and Latin words wrap at spaces.", 30f, 300f)]
    public void Measured_size_is_the_drawn_size(string text, float size, float maxWidth)
    {
        var block = _raster.Layout(text, size, maxWidth);
        var bitmap = _raster.Render(text, size, Colour.White, maxWidth, TextAlign.Left);
        // The bitmap adds its margin on both sides of the block, hence twice per axis.
        Assert.Equal(block.Size.X + (2 * bitmap.Margin), bitmap.Width);
        Assert.Equal(block.Size.Y + (2 * bitmap.Margin), bitmap.Height);
        if (maxWidth > 0f)
        {
            Assert.True(block.Lines.Count > 1);
            Assert.True(block.Width <= maxWidth, $"{block.Width} wider than {maxWidth}");
        }
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Short_lines_align_inside_the_block(TextAlign align)
    {
        var bitmap = _raster.Render("WWWWWWWW\nII", 32f, Colour.White, 0f, align);
        // Two lines share the height left after both margins, so half of it is where the second
        // line begins.
        var lineHeight = (bitmap.Height - (2 * bitmap.Margin)) / 2;
        var (longLeft, longRight) = InkColumns(bitmap, bitmap.Margin, bitmap.Margin + lineHeight);
        var (shortLeft, shortRight) = InkColumns(bitmap, bitmap.Margin + lineHeight, bitmap.Height);
        // Left compares left edges, Right compares right edges and Center compares midpoints. The
        // tolerance of 4 pixels covers the blank space glyphs carry at their sides.
        var (expected, actual) = align switch
        {
            TextAlign.Left => (longLeft, shortLeft),
            TextAlign.Right => (longRight, shortRight),
            _ => ((longLeft + longRight) / 2, (shortLeft + shortRight) / 2),
        };
        Assert.InRange(actual, expected - 4, expected + 4);
    }

    /// <summary>
    /// Finds the outermost columns with alpha above 128 in rows y0 up to, but not including, y1.
    /// Rows without ink give (bitmap.Width, -1).
    /// </summary>
    private static (int Left, int Right) InkColumns(TextBitmap bitmap, int y0, int y1)
    {
        int left = bitmap.Width, right = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.Rgba[(((y * bitmap.Width) + x) * 4) + 3] > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }
}
