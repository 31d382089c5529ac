/*
 * Decodes the JPEGs the builder drew and measures whether they suit their use: size and weight,
 * corners for image matching, and clear differences between cards and sets. Picture supplies the
 * pixels, the half-size grey and the thumbnails, and CornerCount turns the grey into a grid of
 * cells that Count adds up. The corner limits are shared by the test of the real cards and the
 * test of plain grain, so a new value has to pass the first and still reject the second.
 */
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class SampleMediaTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    // Corners are found on the half-size grey picture, in cells of 8 pixels there (16 on the card).
    private const int CornerThreshold = 30;
    /// <summary>
    /// A 1024x768 card is 512x384 at half size, or 64x48 = 3072 cells, so 400 asks for about 13 in
    /// every 100.
    /// </summary>
    private const int MinCornerCells = 400;

    public static TheoryData<string> Pictures => [.. SampleContent.Pictures];

    public static TheoryData<string> ScanImages => [.. ScanPaths()];

    [Fact]
    public void The_builder_draws_exactly_the_jpegs_the_catalogues_point_at()
    {
        Assert.Equal(
            SampleContent.ReferencedFiles.Where(path => path.EndsWith(".jpg", StringComparison.Ordinal)).Order(StringComparer.Ordinal),
            SampleContent.Pictures.Order(StringComparer.Ordinal));
        // The count is spelled out because a picture lost from both lists at once would pass the
        // comparison above.
        Assert.Equal(16 + 16 + 77, SampleContent.Pictures.Count);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_decodes_at_the_size_and_weight_of_its_kind(string path)
    {
        var bytes = content.Bytes(path);
        var picture = Picture.Decode(bytes);

        Assert.True(bytes.AsSpan().StartsWith((byte[])[0xFF, 0xD8, 0xFF]), "no JPEG start marker");
        if (path.StartsWith("files/scan/", StringComparison.Ordinal))
        {
            // Scan cards may lie either way, while the other pictures have one fixed size.
            Assert.Contains((picture.Width, picture.Height), (IEnumerable<(int, int)>)[(1024, 768), (768, 1024)]);
            Assert.InRange(bytes.Length, 150_000, 800_000);
        }
        else
        {
            Assert.Equal((800, 600), (picture.Width, picture.Height));
            Assert.InRange(bytes.Length, 40_000, 120_000);
        }
    }

    [Theory]
    [MemberData(nameof(ScanImages))]
    public void Scan_image_has_hundreds_of_corners_spread_over_the_whole_card(string path)
    {
        var picture = Picture.Decode(content.Bytes(path));
        // The sizes passed here must be the same integer halves that HalfGrey uses, or rows would
        // be read at the wrong offset.
        var cells = CornerCount.CornerCells(picture.HalfGrey(), picture.Width / 2, picture.Height / 2, CornerThreshold);

        Assert.True(Count(cells) >= MinCornerCells, $"{path}: corners in only {Count(cells)} cells");

        // Every quarter-by-quarter region of the card has features of its own, so a matcher can
        // lock on whichever part of the card the camera sees.
        var (rows, cols) = (cells.GetLength(0), cells.GetLength(1));
        for (var ry = 0; ry < 4; ry++)
        {
            for (var rx = 0; rx < 4; rx++)
            {
                var inRegion = 0;
                // Multiplying before dividing makes neighbouring regions share a bound, so no row
                // is skipped or counted twice: 50 rows split at 0, 12, 25, 37 and 50.
                for (var y = ry * rows / 4; y < (ry + 1) * rows / 4; y++)
                {
                    for (var x = rx * cols / 4; x < (rx + 1) * cols / 4; x++)
                    {
                        inRegion += cells[y, x] ? 1 : 0;
                    }
                }

                Assert.True(inRegion >= 10, $"{path}: region ({rx}, {ry}) has corners in only {inRegion} cells");
            }
        }
    }

    [Fact]
    public void The_corner_check_fails_a_flat_card_covered_only_in_grain()
    {
        // A smooth ramp with the same strength of grain as the cards, at half size as the check sees it.
        const int Width = 512;
        const int Height = 384;
        var grey = new byte[Width * Height];
        // The fixed seed gives the same grain on each run.
        var random = new Random(7);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // The ramp runs from 60 to 187 and the grain adds -9 to 9, so values stay within
                // 51 to 196 and the clamp never cuts the grain.
                grey[(y * Width) + x] = (byte)Math.Clamp(60 + (x / 4) + random.Next(-9, 10), 0, 255);
            }
        }

        var cells = CornerCount.CornerCells(grey, Width, Height, CornerThreshold);

        Assert.True(Count(cells) < MinCornerCells / 10, $"grain alone gave corners in {Count(cells)} cells");
    }

    [Fact]
    public void Every_scan_card_differs_from_every_other_and_each_set_keeps_its_palette()
    {
        var cards = ScanPaths().Select(path => (Path: path, Picture: Picture.Decode(content.Bytes(path)))).ToList();
        // Averaging 32-pixel squares removes the grain, leaving 32x24 squares of three channels,
        // 2304 values for a landscape card.
        var thumbs = cards.Select(card => (card.Path, card.Picture.Width, Thumb: card.Picture.Thumbnail(32))).ToList();

        for (var i = 0; i < thumbs.Count; i++)
        {
            for (var j = i + 1; j < thumbs.Count; j++)
            {
                // Portrait and landscape thumbnails have equal lengths, so Zip would pair them
                // without complaint, but the values would come from different places on the card.
                if (thumbs[i].Width != thumbs[j].Width)
                {
                    continue;
                }

                var difference = thumbs[i].Thumb.Zip(thumbs[j].Thumb, (a, b) => Math.Abs(a - b)).Average();
                Assert.True(difference > 20, $"{thumbs[i].Path} and {thumbs[j].Path} differ by only {difference:0.0} per channel");
            }
        }

        // Set 1 is printed in warm colours, set 2 in cold ones: its warmest card is colder than set 1's coldest.
        var warmth = cards.ToLookup(card => card.Path.StartsWith("files/scan/1/", StringComparison.Ordinal), card => card.Picture.Warmth());
        // The key true is set 1 and false is the rest. If set 1's coldest card measures 15, the
        // others must stay below 5. Max and Min throw on an empty group, so both must have cards.
        Assert.True(warmth[false].Max() + 10 < warmth[true].Min(), $"set 2 up to {warmth[false].Max():0.0}, set 1 from {warmth[true].Min():0.0}");
    }

    private static IEnumerable<string> ScanPaths() =>
        SampleContent.Pictures.Where(path => path.StartsWith("files/scan/", StringComparison.Ordinal));

    /// <summary>
    /// A two-dimensional array has no typed enumerator, so Cast flattens it for LINQ.
    /// </summary>
    private static int Count(bool[,] cells) => cells.Cast<bool>().Count(cell => cell);
}
