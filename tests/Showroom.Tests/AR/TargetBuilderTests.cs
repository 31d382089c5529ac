/*
 * Checks the targets the AR scene builds when it opens. LeaveHolder supplies two tables
 * beforehand, scan records and part records, and the builder joins them by id. Each scan record
 * yields a target carrying its name, image path and tracker, plus type and picture from the first
 * part with the same id. Without such a part the template's values stay.
 */
using Showroom.Platform.Tracking;
using Showroom.Tests.Tracking;

namespace Showroom.Tests.AR;

/// <summary>The target builder of the AR scene: one target per scan record, filled from the holder's tables.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class TargetBuilderTests(SampleCards cards)
{
    [Fact]
    public async Task Every_scan_record_becomes_a_target_on_its_cached_image_with_the_first_matching_part()
    {
        await using var rig = await ArSceneRig.StartAsync();
        // Scan rows are id, name, file and image; part rows are id, open type and picture address.
        // The tables must be in place before Open, since the builder reads them as the scene
        // starts.
        rig.LeaveHolder(
            [("7", "车门 Door", "a.b.jpg", cards.Paths[0]), ("x8", "Wheel", "plain", cards.Paths[1]), ("9", "Seat", "s9.jpg", cards.Paths[2]), ("10", "Lamp", "l10.jpg", cards.Paths[3])],
            [("7", "1", "files/p7a.jpg"), ("7", "2", "files/p7b.jpg"), ("x8", "", "files/p8.jpg"), ("9", "3", "files/p9.jpg"), ("X8", "1", "files/wrong-case.jpg")]);
        rig.Open();

        Assert.Contains("xxxxxxx", rig.Test.Lines);
        Assert.Equal(4, rig.Builder.maXdata);
        // Type is false for part type "1" and true for "" and "3". "7" takes the first of its two
        // parts, "x8" ignores the part spelled "X8", and "10" has no part, so it keeps false and
        // no picture. The target name stops at the first dot: "a.b.jpg" gives "a", and "plain"
        // stays whole.
        var expected = new (string Id, string Name, string File, string TargetName, bool Type, string Picture)[]
        {
            ("7", "车门 Door", "a.b.jpg", "a", false, "files/p7a.jpg"),
            ("x8", "Wheel", "plain", "plain", true, "files/p8.jpg"),
            ("9", "Seat", "s9.jpg", "s9", true, "files/p9.jpg"),
            ("10", "Lamp", "l10.jpg", "l10", false, ""),
        };
        var targets = rig.Targets.ToList();
        // Targets come in the order of the scan records, which the pairwise Zip below depends on.
        Assert.Equal(expected.Select(e => e.Id), targets.Select(t => t.id));
        foreach (var (e, t) in expected.Zip(targets))
        {
            var controller = t.GetBehaviour<ImageTargetController>()!;
            Assert.Equal((e.Name, e.File, e.Type, e.Picture), (t.name, t.Object.Name, t.type, t.tu));
            Assert.Equal((rig.Test.DataPath + "/AR识别图/" + e.File, e.TargetName), (controller.path, controller.targetName));
            // The targets share the one tracker in the scene; a target with a tracker of its own
            // would not be the same instance.
            Assert.Same(rig.Find("Image Tracker").GetBehaviour<ImageTracker>(), controller.Tracker);
            Assert.Contains(rig.Test.DataPath + "/AR识别图" + e.File, rig.Test.Lines);
        }

        // The loads come back from the real backend for every target.
        rig.FinishLoads();
        Assert.Equal(4, rig.Panel.coun);
    }

    [Fact]
    public async Task With_the_part_list_still_empty_every_target_keeps_the_template_values()
    {
        await using var rig = await ArSceneRig.StartAsync();
        rig.LeaveHolder([("1", "One", "one.jpg", cards.Paths[0]), ("2", "Two", "two.jpg", cards.Paths[1])], []);
        rig.Open();

        // The records have no part to match, so type and picture stay as the template has them,
        // yet both targets are still built.
        Assert.All(rig.Targets, t => Assert.Equal((false, ""), (t.type, t.tu)));
        Assert.Equal(2, rig.Targets.Count());
    }
}
