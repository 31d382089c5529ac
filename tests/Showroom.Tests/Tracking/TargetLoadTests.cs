/*
 * Feeds picture files to TargetFeatureBuilder.Build and checks either the features it returns or
 * the null and error text it gives instead. Bad and oversized files are made in a temporary folder
 * that is deleted after each test case. The good pictures are the shared sample cards, which are
 * read here but not changed.
 */
using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>Turning image files into targets: what loads, what is refused and why.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class TargetLoadTests(SampleCards cards) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-targets-").FullName;

    [Theory]
    [InlineData("tiny.png", "too small (1 x 1 px")]
    [InlineData("text.jpg", "not a readable image")]
    [InlineData("missing.jpg", "no such file")]
    [InlineData("blank.png", "too few features")]
    [InlineData("gradient.png", "too few features")]
    public void AFileThatIsNoUsableTargetIsRefusedWithItsReason(string file, string reason)
    {
        // The bad files are written for each row, though only the named one is loaded. missing.jpg
        // is left out on purpose, since its absence is the case.
        File.WriteAllText(Path.Combine(_folder, "text.jpg"), "this is a text file, not a picture");
        using (var pixel = new Mat(1, 1, MatType.CV_8UC3, Scalar.All(200)))
        {
            Cv2.ImWrite(Path.Combine(_folder, "tiny.png"), pixel);
        }

        using (var blank = new Mat(600, 800, MatType.CV_8UC3, Scalar.All(255)))
        {
            Cv2.ImWrite(Path.Combine(_folder, "blank.png"), blank);
        }

        using (var gradient = new Mat(600, 800, MatType.CV_8UC1))
        {
            // A smooth wash of grey: no corners anywhere.
            using var row = new Mat(1, 800, MatType.CV_8UC1);
            for (var x = 0; x < 800; x++)
            {
                // Integer division keeps the values in byte range: x = 799 gives 203745 / 800 =
                // 254. Neighbouring columns differ by at most one grey level.
                row.Set(0, x, (byte)(x * 255 / 800));
            }

            Cv2.Repeat(row, 600, 1, gradient);
            Cv2.ImWrite(Path.Combine(_folder, "gradient.png"), gradient);
        }

        var features = TargetFeatureBuilder.Build(1, "x", Path.Combine(_folder, file), 0.1f, out var error);

        Assert.Null(features);
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void AHugePictureIsDownscaledWhileDecoding()
    {
        var path = Path.Combine(_folder, "huge.jpg");
        using (var card = Cv2.ImRead(cards.Paths[0], ImreadModes.Grayscale))
        using (var huge = new Mat())
        {
            // The card is stretched to a square whatever its proportions, which gives 64 million
            // pixels to decode.
            Cv2.Resize(card, huge, new Size(8000, 8000), 0, 0, InterpolationFlags.Linear);
            Cv2.ImWrite(path, huge);
        }

        GC.Collect();
        // This counts the managed heap only. A Mat keeps its pixels in native memory, so the size
        // check on Reference covers those.
        var before = GC.GetTotalMemory(true);
        using var features = TargetFeatureBuilder.Build(1, "huge", path, 0.2f, out var error);

        Assert.True(features != null, error);
        Assert.Equal(TargetFeatureBuilder.ReferenceSide, Math.Max(features.ReferenceSize.Width, features.ReferenceSize.Height));
        Assert.True(features.Points.Length > TargetFeatureBuilder.MinKeypoints);

        // The reference kept is the small one; nothing of the 64 megapixels stays referenced.
        Assert.InRange(features.Reference.Total(), 1, TargetFeatureBuilder.ReferenceSide * TargetFeatureBuilder.ReferenceSide);
        // 16 << 20 is 16 MiB; a managed copy of the full grey picture would take about 64 million
        // bytes and fail here.
        Assert.True(GC.GetTotalMemory(true) - before < 16 << 20);
    }

    [Fact]
    public void EverySampleCardGivesFeaturesFromTheFlatPictureAndItsTiltedViews()
    {
        foreach (var f in cards.Features)
        {
            // The upper bound of Length - 1 means at least one point must come from a tilted view.
            Assert.InRange(f.FlatCount, TargetFeatureBuilder.MinKeypoints, f.Points.Length - 1);
            Assert.Equal(f.Points.Length, f.Descriptors.Rows);
            // Points found in a tilted view may land slightly outside the flat picture, so one
            // pixel of slack is allowed.
            Assert.All(f.Points, p => Assert.True(p.X > -1 && p.Y > -1 && p.X < f.ReferenceSize.Width + 1 && p.Y < f.ReferenceSize.Height + 1));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
