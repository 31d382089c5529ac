using Showroom.Backends.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>What a scan set may cost the tracker: targets of one file share its features, and the features kept stay within a budget.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class TargetSharingTests(SampleCards cards)
{
    [Fact]
    public void TargetsOfOneFileShareOneFeatureSetAndEachIsFound()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(4)));
        var camera = (SimulatedCamera)rig.Backend.Feed!;
        var shared = Enumerable.Range(0, 300).Select(i => rig.AddTarget(cards.Paths[1], $"copy{i}")).ToList();
        rig.AddTarget(cards.Paths[2], "other");
        rig.FinishLoads();

        Assert.Equal(301, rig.Events.Count(e => e.EndsWith(" True", StringComparison.Ordinal)));
        Assert.Equal(2, rig.Backend.Targets.FeatureSets);
        Assert.Equal([cards.Paths[1], cards.Paths[2]], rig.Backend.Targets.Files);

        rig.OpenCamera();
        camera.Pose = camera.LookAt(1, 0.35, 30);
        rig.CameraFrame();
        rig.CameraFrame();
        Assert.All(shared, t => Assert.True(t.IsTracked, t.targetName));
        Assert.Equal(300, rig.Events.Count(e => e.StartsWith("found copy", StringComparison.Ordinal)));

        // Its last target gone, the set goes too; the other file's stays.
        foreach (var target in shared)
        {
            rig.World.Destroy(target.Object);
        }

        rig.Test.Host.Step();
        Assert.Equal(1, rig.Backend.Targets.FeatureSets);
    }

    [Fact]
    public void TargetsPastTheBudgetAreLeftOutWithOneLineAndTheRestWork()
    {
        // Any four of the five cards fit, all five don't: whichever is read last is left out.
        var files = cards.Paths.Take(5).ToList();
        var budget = cards.Features.Take(5).Sum(f => f.Bytes) - 1;
        using var rig = new TrackingRig(new SimulatedCamera(files), budget);
        var targets = files.Select((f, i) => rig.AddTarget(f, $"card{i}")).ToList();
        rig.FinishLoads();

        Assert.Equal(4, targets.Count(t => t.IsLoaded));
        Assert.Equal(5, rig.Events.Count(e => e.StartsWith("loaded ", StringComparison.Ordinal)));
        var line = Assert.Single(rig.Test.Lines, l => l.Contains("left out", StringComparison.Ordinal));
        Assert.StartsWith($"Image targets: 1 of 5 left out: their features would pass the budget of {budget >> 20} MiB", line);
        Assert.DoesNotContain(rig.Test.Lines, l => l.Contains("failed to load", StringComparison.Ordinal));
        Assert.InRange(rig.Backend.Targets.UsedBytes, 1, budget);
        Assert.Equal(4, rig.Backend.Targets.Files.Count);

        // The kept ones still work.
        var kept = targets.First(t => t.IsLoaded);
        var camera = (SimulatedCamera)rig.Backend.Feed!;
        rig.OpenCamera();
        camera.Pose = camera.LookAt(targets.IndexOf(kept), 0.35, 30);
        rig.CameraFrame();
        rig.CameraFrame();
        Assert.True(kept.IsTracked);
    }
}
