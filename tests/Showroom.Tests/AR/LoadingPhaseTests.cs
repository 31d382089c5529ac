/*
 * Tests how the AR scene ends its loading phase: the cover is hidden, the holder destroyed and one
 * closing line logged, either when the last target's load has answered or when five seconds of
 * world time have passed. The tests steer which comes first through the number of targets and the
 * length of a frame. LabelsWhenHidden sits on the cover and copies the two labels as it is
 * disabled, which shows what had been counted at that moment. Entries takes the load list apart
 * for comparison.
 */
using System.Text.RegularExpressions;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using Showroom.Tests.Tracking;

namespace Showroom.Tests.AR;

/// <summary>The loading phase: the cover stays until every target has answered, or 5 seconds at most.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed partial class LoadingPhaseTests(SampleCards cards)
{
    /// <summary>
    /// Logged when loading ends. Tests look for exactly one such line, so an ending that ran twice
    /// would fail them.
    /// </summary>
    private const string Ended = "模型加载完成...";

    [Fact]
    public async Task Without_scan_records_no_target_is_built_and_the_cover_goes_after_five_seconds()
    {
        await using var rig = await ArSceneRig.StartAsync();
        rig.LeaveHolder([], []);
        rig.Open();
        var cover = rig.Find("Loading Cover");

        Assert.Equal(0, rig.Builder.maXdata);
        Assert.Empty(rig.Targets);
        // The checks at 4.9 and 5.2 seconds bracket the limit, leaving room for the frame in which
        // the timer runs out.
        rig.Test.Host.RunUntil(() => rig.World.Time.Now >= 4.9);
        Assert.True(cover.ActiveSelf);
        Assert.False(rig.Holder.IsDestroyed);

        rig.Test.Host.RunUntil(() => rig.World.Time.Now >= 5.2);
        Assert.False(cover.ActiveSelf);
        Assert.True(rig.Holder.IsDestroyed);
        Assert.Single(rig.Test.Lines, Ended);
    }

    [Fact]
    public async Task Three_loads_end_loading_on_the_third_before_the_labels_change_and_a_failed_one_counts()
    {
        await using var rig = await ArSceneRig.StartAsync();
        rig.LeaveHolder([("1", "A", "a.jpg", cards.Paths[0]), ("2", "B", "b.jpg", cards.Paths[1]), ("3", "C", "c.jpg", null)], []);
        // The record for c.jpg brings no image, so this text takes its place. The load then fails
        // on its content, and a failure has to count as an answer too.
        File.WriteAllText(Path.Combine(rig.RecognitionFolder, "c.jpg"), "not a picture");
        rig.Open();
        var cover = rig.Find("Loading Cover");
        var c1 = rig.Panel.c1!;
        var c2 = rig.Panel.c2!;
        // Disabling the cover triggers the recorder, so the labels are captured inside the call
        // that ends loading rather than after the frame.
        var atEnd = cover.AddBehaviour<LabelsWhenHidden>();
        atEnd.c1 = c1;
        atEnd.c2 = c2;

        rig.FinishLoads();

        Assert.False(cover.ActiveSelf);
        Assert.True(rig.Holder.IsDestroyed);
        // The earlier loads already showed the total; the third load's entry comes after the end.
        Assert.Equal("3", atEnd.C1Then);
        // Two entries at the end against three afterwards prove the order: the third load ends the
        // phase first and is added to the list second.
        Assert.Equal(2, Entries(atEnd.C2Then!).Count);
        Assert.Equal("3", c1.text);
        var entries = Entries(c2.text);
        Assert.Equal(["1", "2", "3"], entries.Select(e => e.Count));
        // Loads can finish in any order, so the names are sorted before comparing; the counts are
        // not, because they are given out on arrival.
        Assert.Equal(["a.jpg", "b.jpg", "c.jpg"], entries.Select(e => e.Name).Order());
        Assert.All(new[] { "a.jpg", "b.jpg", "c.jpg" }, n => Assert.Contains("加载" + n, rig.Test.Lines));

        // Later calls, by hand or from the 5-second timer, change nothing.
        rig.Builder.sha();
        // Runs past the five-second limit, so that the timer also gets its chance to end a phase
        // that is already over.
        rig.Test.Host.RunUntil(() => rig.World.Time.Now >= 6);
        Assert.Single(rig.Test.Lines, Ended);
    }

    [Fact]
    public async Task Loads_that_arrive_after_the_five_second_limit_are_still_counted_and_listed()
    {
        await using var rig = await ArSceneRig.StartAsync();
        rig.LeaveHolder([("1", "A", "a.jpg", cards.Paths[0]), ("2", "B", "b.jpg", cards.Paths[1]), ("3", "C", "c.jpg", cards.Paths[2])], []);
        rig.Open();
        var cover = rig.Find("Loading Cover");
        var atEnd = cover.AddBehaviour<LabelsWhenHidden>();
        atEnd.c2 = rig.Panel.c2;

        // One frame leaps past the limit while the loads are still being worked on off the main thread.
        rig.Test.Host.FrameSeconds = 5.5f;
        // A single step of 5.5 seconds exceeds the limit by itself.
        rig.Test.Host.Step();
        Assert.False(cover.ActiveSelf);
        Assert.True(rig.Holder.IsDestroyed);
        var beforeEnd = Entries(atEnd.C2Then ?? string.Empty).Count;
        // Guards the premise: had the three loads all come in before the end, the test would say
        // nothing about late ones.
        Assert.True(beforeEnd < 3, "every load was in before the limit");

        rig.Test.Host.FrameSeconds = 1f / 60f;
        rig.FinishLoads();
        Assert.Equal(3, rig.Panel.coun);
        Assert.Equal("3", rig.Panel.c1!.text);
        var entries = Entries(rig.Panel.c2!.text);
        Assert.Equal(["1", "2", "3"], entries.Select(e => e.Count));
        Assert.Equal(["a.jpg", "b.jpg", "c.jpg"], entries.Select(e => e.Name).Order());
        Assert.Single(rig.Test.Lines, Ended);
        Assert.False(cover.ActiveSelf);
    }

    [Fact]
    public void The_load_list_reads_count_kk_name_and_two_spaces_per_load()
    {
        // Needs no scene, camera or server: add works with just the c2 label set.
        using var t = new Support.TestWorld();
        var panel = t.World.CreateObject("panel").AddBehaviour<ZTools.ARxiaoguo>();
        panel.c2 = t.World.CreateObject("c2").AddBehaviour<Text>();
        panel.add("a.jpg");
        panel.add("b.jpg");
        Assert.Equal("1kka.jpg  2kkb.jpg  ", panel.c2.text);
    }

    /// <summary>
    /// Splits the load list into its entries: "1kka.jpg  2kkb.jpg  " becomes ("1", "a.jpg") and
    /// ("2", "b.jpg").
    /// </summary>
    private static List<(string Count, string Name)> Entries(string text)
    {
        var matches = EntryPattern().Matches(text);
        // Matches skips text that does not fit the pattern, so the joined matches are compared
        // with the whole text to catch stray characters.
        Assert.Equal(text, string.Concat(matches.Select(m => m.Value)));
        return [.. matches.Select(m => (m.Groups[1].Value, m.Groups[2].Value))];
    }

    /// <summary>
    /// A name ends at the first white space, so this works for file names without spaces; the two
    /// closing spaces are part of the entry.
    /// </summary>
    [GeneratedRegex(@"(\d+)kk(\S+)  ")]
    private static partial Regex EntryPattern();

    /// <summary>Records the labels at the moment the cover is hidden.</summary>
    public sealed class LabelsWhenHidden : Behaviour
    {
        /// <summary>
        /// Set by the test after the behaviour is added. Either may stay null, and its recorded
        /// text is then null as well.
        /// </summary>
        public Text? c1;
        public Text? c2;

        public string? C1Then { get; private set; }

        public string? C2Then { get; private set; }

        /// <summary>
        /// Each disabling overwrites the recorded texts, so they belong to the latest time the
        /// cover was hidden.
        /// </summary>
        protected override void OnDisable()
        {
            C1Then = c1?.text;
            C2Then = c2?.text;
        }
    }
}
