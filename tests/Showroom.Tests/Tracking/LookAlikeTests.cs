using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>
/// Targets that share a caption, a frame, a layout or most of a texture with a card on the desk,
/// loaded beside the cards: only the card really there may be reported on it.
/// </summary>
[Collection(SampleCardsCollection.Name)]
public sealed class LookAlikeTests(SampleCards cards) : IDisposable
{
    private const int FirstLookAlikeId = 101;

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-lookalikes-").FullName;

    [Theory]
    [InlineData(0.35, 0.0)]
    [InlineData(0.35, 30.0)]
    [InlineData(0.6, 15.0)]
    public void OnlyTheCardThatIsThereIsReported(double distance, double tilt)
    {
        // Each imitated card's rest comes from the card five on, so both show a look-alike's shared part;
        // card 4's partner, card 9, stands upright while card 4 lies across.
        var imitated = new[] { 0, 4, 9 };
        var lookAlikes = new List<TargetFeatures>();
        var names = new Dictionary<int, string>();
        foreach (var card in imitated)
        {
            foreach (var share in Enum.GetValues<LookAlikeShare>())
            {
                var path = Path.Combine(_folder, $"{card}-{share}.jpg");
                LookAlikeCards.Write(cards.Paths[card], cards.Paths[(card + 5) % cards.Paths.Count], share, path);
                var id = FirstLookAlikeId + lookAlikes.Count;
                lookAlikes.Add(TargetFeatureBuilder.Build(id, share.ToString(), path, SampleCards.CardWidth, out var error) ?? throw new InvalidOperationException(error));
                names[id] = $"card {card}'s {share} look-alike";
            }
        }

        try
        {
            using var camera = new SimulatedCamera(cards.Paths);
            using var frame = new Mat();
            var faults = new List<string>();
            foreach (var card in imitated.Concat(imitated.Select(c => (c + 5) % cards.Paths.Count)))
            {
                using var pipeline = new FramePipeline();
                pipeline.SetTargets([.. cards.Features, .. lookAlikes]);
                camera.Pose = camera.LookAt(card, distance, tilt, card * 40);
                var found = false;
                for (var i = 0; i < 6; i++)
                {
                    camera.Read(frame);
                    var seen = pipeline.Process(frame, camera.Intrinsics);
                    faults.AddRange(seen.Where(o => o.TargetId >= FirstLookAlikeId).Select(o => $"viewing card {card}, frame {i}: {names[o.TargetId]} reported"));
                    found = seen.Any(o => o.TargetId == card + 1);
                }

                if (!found)
                {
                    faults.Add($"viewing card {card}: the card itself not reported");
                }
            }

            Assert.True(faults.Count == 0, string.Join("; ", faults.Distinct()));
        }
        finally
        {
            foreach (var f in lookAlikes)
            {
                f.Dispose();
            }
        }
    }

    [Fact]
    public void AFollowedLookAlikeGivesWayToTheCardWhenItLoads()
    {
        // Card 4's caption over card 9's print: alone, it is the best there is for card 9.
        var path = Path.Combine(_folder, "caption.jpg");
        LookAlikeCards.Write(cards.Paths[4], cards.Paths[9], LookAlikeShare.Caption, path);
        using var lookAlike = TargetFeatureBuilder.Build(FirstLookAlikeId, "caption", path, SampleCards.CardWidth, out var error) ?? throw new InvalidOperationException(error);
        using var camera = new SimulatedCamera(cards.Paths);
        using var pipeline = new FramePipeline();
        using var frame = new Mat();
        pipeline.SetTargets([lookAlike]);
        camera.Pose = camera.LookAt(9, 0.35);
        Assert.True(TrackingMeasures.FramesUntilFound(pipeline, camera, frame, FirstLookAlikeId, 4, out _) > 0, "the look-alike alone is not found");

        pipeline.SetTargets([cards.Features[9], lookAlike]);
        var reported = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            camera.Read(frame);
            reported.Add(string.Join(",", pipeline.Process(frame, camera.Intrinsics).Select(o => o.TargetId).Order()));
        }

        // The next full detection (within three frames while a target is missing) finds the card and
        // drops the look-alike at once, without the misses' grace; the card is confirmed on the frame after.
        Assert.Equal(["10", "10", "10"], reported[^3..]);
        Assert.True(reported.LastIndexOf("101") < reported.IndexOf("10"), string.Join(" | ", reported));
        Assert.DoesNotContain("10,101", reported);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
