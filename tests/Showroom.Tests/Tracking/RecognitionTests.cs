using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>
/// Recognition on simulated frames at known poses; the true pose stays with the test. Tolerances:
/// the corners within 2 px at 640x480 (about a third of a millimetre on a 15 cm card at 35 cm, far
/// below what a label placed on the card shows), the position within 1 cm and the rotation within
/// 3 degrees: seen head-on, a fifth of a pixel at the corners already tilts the solved plane by 2
/// degrees, which moves a label 5 cm above the card by under 2 mm.
/// </summary>
[Collection(SampleCardsCollection.Name)]
public sealed class RecognitionTests(SampleCards cards)
{
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(45.0, 0.0)]
    [InlineData(45.0, 30.0)]
    public void EveryCardIsFoundWithItsTruePose(double tilt, double azimuth)
    {
        using var camera = new SimulatedCamera(cards.Paths);
        using var frame = new Mat();
        var failures = new List<string>();
        for (var card = 0; card < cards.Paths.Count; card++)
        {
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(cards.Features);
            var pose = camera.LookAt(card, 0.35, tilt, azimuth);
            camera.Pose = pose;
            camera.Read(frame);
            var frames = TrackingMeasures.FramesUntilFound(pipeline, camera, frame, card + 1, 4, out var seen);
            if (seen == null)
            {
                failures.Add($"card {card}: not found");
                continue;
            }

            camera.TruePose(card, pose, out var r, out var t, out var corners);
            var pixels = TrackingMeasures.CornerError(seen, corners);
            var (metres, degrees) = TrackingMeasures.PoseError(seen, r, t);
            if (pixels > 2 || metres > 0.01 || degrees > 3)
            {
                failures.Add($"card {card}: corners off by {pixels:F2} px, position by {metres * 100:F2} cm, rotation by {degrees:F2} deg");
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData(100.0, 1.0, 0.0, 2.0)]
    [InlineData(150.0, 1.0, 0.0, 2.0)]
    [InlineData(240.0, 0.4, 0.0, 2.0)]
    [InlineData(240.0, 1.6, 0.0, 2.0)]
    [InlineData(240.0, 1.0, 9.0, 3.0)]
    public void CardsSeenSmallUnderDimOrBrightLightOrShakenAreFoundWhereTheyAre(double widthPixels, double light, double shake, double tolerance)
    {
        // A 9 px streak smears every edge over 9 px; a corner within a third of that is still well placed.
        using var camera = new SimulatedCamera(cards.Paths) { LightGain = light, ShakePixels = shake };
        using var frame = new Mat();
        var failures = new List<string>();
        foreach (var card in new[] { 0, 5, 10, 15 })
        {
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(cards.Features);
            var pose = camera.LookAt(card, SampleCards.CardWidth * camera.Intrinsics.Fx / widthPixels, 15);
            camera.Pose = pose;
            TrackingMeasures.FramesUntilFound(pipeline, camera, frame, card + 1, 4, out var seen);
            camera.TruePose(card, pose, out _, out _, out var corners);
            if (seen == null || TrackingMeasures.CornerError(seen, corners) > tolerance)
            {
                failures.Add(seen == null ? $"card {card}: not found" : $"card {card}: corners off by {TrackingMeasures.CornerError(seen, corners):F2} px");
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void ThreeCardsInViewAreAllFollowedFromTheFirstSighting()
    {
        using var camera = new SimulatedCamera(cards.Paths);
        using var pipeline = new FramePipeline();
        pipeline.SetTargets(cards.Features);
        using var frame = new Mat();
        var start = camera.LookAt(1, 0.55);
        var reported = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            camera.Pose = start with { X = start.X + (i * 0.0008) };
            camera.Read(frame);
            reported.Add(string.Join(",", pipeline.Process(frame, camera.Intrinsics).Select(o => o.TargetId).Where(id => id <= 3).Order()));
        }

        // A first sighting is confirmed by the next frame; from then on all three stay.
        Assert.Equal(["", .. Enumerable.Repeat("1,2,3", 9)], reported);
    }

    [Fact]
    public void FoundOnTheSecondFrameAndLostAfterFiveFramesWithoutIt()
    {
        using var camera = new SimulatedCamera(cards.Paths.Take(4));
        using var pipeline = new FramePipeline();
        pipeline.SetTargets(cards.Features);
        using var frame = new Mat();
        camera.Pose = camera.LookAt(1, 0.35);

        var frames = TrackingMeasures.FramesUntilFound(pipeline, camera, frame, 2, 5, out _);
        Assert.Equal(2, frames);

        // Aim at bare desk well below the cards: the card is gone from the picture.
        camera.Pose = camera.Pose with { Y = camera.Pose.Y - 1.0 };
        var reported = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            camera.Read(frame);
            reported.Add(pipeline.Process(frame, camera.Intrinsics).Any(o => o.TargetId == 2));
        }

        Assert.Equal([true, true, true, true, false, false], reported);
    }

    [Fact]
    public void FollowsAMovingPhoneWithoutDetectingEveryFrame()
    {
        using var camera = new SimulatedCamera(cards.Paths.Take(4));
        using var pipeline = new FramePipeline();
        pipeline.SetTargets(cards.Features);
        using var frame = new Mat();
        var start = camera.LookAt(2, 0.4, 20);
        camera.Pose = start;
        Assert.True(TrackingMeasures.FramesUntilFound(pipeline, camera, frame, 3, 3, out _) > 0);
        var detectionsBefore = pipeline.Detections;

        var worst = 0.0;
        const int steps = 30;
        for (var i = 1; i <= steps; i++)
        {
            // About 2 px of slide and a third of a degree of tilt per frame.
            var pose = start with { X = start.X + (i * 0.0012), Tilt = start.Tilt + (i * 0.35) };
            camera.Pose = pose;
            camera.Read(frame);
            var seen = pipeline.Process(frame, camera.Intrinsics).FirstOrDefault(o => o.TargetId == 3);
            Assert.NotNull(seen);
            camera.TruePose(2, pose, out _, out _, out var corners);
            worst = Math.Max(worst, TrackingMeasures.CornerError(seen, corners));
        }

        // Other cards are out of view, so detections still run, but only on every third frame and the drift checks.
        Assert.InRange(pipeline.Detections - detectionsBefore, 1, (steps / 3) + (steps / 10) + 1);

        // Smoothing trails a moving card by up to half a frame's motion.
        Assert.True(worst <= 3, $"corners trailed by {worst:F2} px");
    }

    [Fact]
    public void ACardTiltedSteeplyIsStillFound()
    {
        using var camera = new SimulatedCamera(cards.Paths);
        using var frame = new Mat();
        var found = 0;
        for (var card = 0; card < cards.Paths.Count; card++)
        {
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(cards.Features);
            camera.Pose = camera.LookAt(card, 0.3, 55);
            found += TrackingMeasures.FramesUntilFound(pipeline, camera, frame, card + 1, 6, out _) > 0 ? 1 : 0;
        }

        // Past 50 degrees the print foreshortens to less than two thirds; most cards must still be found.
        Assert.True(found >= cards.Paths.Count * 3 / 4, $"{found} of {cards.Paths.Count} found at 55 degrees");
    }

    [Fact]
    public void OneFullDetectionFindsCardsTiltedSixtyDegrees()
    {
        // Halved in one direction the card shows its detail at coarse sizes only, where just the
        // steep views' own half-size copies still match; one frame, no following to help.
        using var camera = new SimulatedCamera(cards.Paths);
        using var matcher = new TargetMatcher();
        matcher.SetTargets(cards.Features);
        using var frame = new Mat();
        using var grey = new Mat();
        var found = 0;
        for (var card = 0; card < cards.Paths.Count; card++)
        {
            var pose = camera.LookAt(card, 0.35, 60, (card % 2) * 180);
            camera.Render(pose, frame);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            camera.TruePose(card, pose, out _, out _, out var corners);
            var detections = matcher.Detect(grey);
            found += detections.Any(d => d.Target.TargetId == card + 1 && TrackingMeasures.CornerError(Cv2.PerspectiveTransform(d.Target.Corners, d.Homography), corners) <= 8) ? 1 : 0;
            foreach (var d in detections)
            {
                d.Homography.Dispose();
            }
        }

        Assert.True(found >= 13, $"{found} of {cards.Paths.Count} found in one detection at 60 degrees");
    }

    [Fact]
    public void OneFullDetectionFindsCardsSeenEightyPixelsWide()
    {
        // From a metre away the whole desk is in view and each card has a few dozen of the frame's
        // keypoints, too coarse to tell; where the matches cluster the frame is searched closer.
        using var camera = new SimulatedCamera(cards.Paths);
        using var matcher = new TargetMatcher();
        matcher.SetTargets(cards.Features);
        using var frame = new Mat();
        using var grey = new Mat();
        var missed = new List<int>();
        for (var card = 0; card < cards.Paths.Count; card++)
        {
            var pose = camera.LookAt(card, SampleCards.CardWidth * camera.Intrinsics.Fx / 80, 0, ((card % 2) * 180) + (((card / 2) % 3) - 1) * 15);
            camera.Render(pose, frame);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            camera.TruePose(card, pose, out _, out _, out var corners);
            var detections = matcher.Detect(grey);
            if (!detections.Any(d => d.Target.TargetId == card + 1 && TrackingMeasures.CornerError(d.FrameCorners, corners) <= 8))
            {
                missed.Add(card);
            }

            foreach (var d in detections)
            {
                d.Homography.Dispose();
            }
        }

        Assert.True(missed.Count <= 1, $"cards {string.Join(", ", missed)} not found 80 px wide");
    }
}
