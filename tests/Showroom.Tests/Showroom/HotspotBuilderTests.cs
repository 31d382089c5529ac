/*
 * Checks the two steps that put hotspots on a vehicle: addqian.cha splits the packed list into
 * three tables and clones a ball per line, then HotspotPlacement.place moves each ball to the
 * anchor its local id names. Texts are generated by HotspotList, with one line or the line ends
 * altered to provoke a failure. Builder and Vehicle set up the objects, and Balls reads the clones
 * back from under the builder's parent.
 */
using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The hotspot builder on the hotspot list, and the placement of its balls on the vehicle's anchors.</summary>
public sealed class HotspotBuilderTests
{
    private const string Resource = "Mervald整理后2";
    /// <summary>
    /// Lies outside the point numbers 1 to 76, so a ball that was cloned but not given its own
    /// number can be recognised.
    /// </summary>
    private const int TemplateId = -5;

    private static readonly Vector3 TemplatePosition = new(0.5f, 1f, -2f);
    private static readonly Vector3 TemplateScale = new(0.1f, 0.1f, 0.1f);

    /// <summary>A heading and 76 ball lines "k，部件k，idk", each ended by <paramref name="end"/>, with line k replaced where given.</summary>
    private static string HotspotList(string end = "\n", int? replaced = null, string with = "")
    {
        // Fields are parted by the full-width comma, in the heading as well as in the ball lines.
        var lines = new List<string> { "编号，名称，本地" };
        for (var k = 1; k <= 76; k++)
        {
            lines.Add(k == replaced ? with : $"{k}，部件{k}，id{k}");
        }

        return string.Concat(lines.Select(l => l + end));
    }

    [Fact]
    public void Each_line_after_the_heading_becomes_a_ball_named_by_local_id_and_part_name_with_its_point_number()
    {
        using var w = new PackedResourceWorld((Resource, HotspotList()));
        var builder = Builder(w.World, 80);

        builder.cha();

        var balls = Balls(builder);
        Assert.Equal(76, balls.Count);
        // The logged count is of split pieces: the heading, 76 balls and the empty piece after the
        // last line end make 78.
        Assert.Equal("78", w.Test.Lines[0]);
        Assert.Equal([.. Enumerable.Range(1, 76).Select(k => ($"id{k}部件{k}", k))], balls.Select(b => (b.Object.Name, b.id)));
        Assert.Equal(("编号", "名称", "本地"), (builder.webid[0], builder.name[0], builder.selfid[0]));
        var ball = balls[40];
        // Local values are compared: the parent stands at height 2, yet the ball keeps the
        // template's own numbers beneath it.
        Assert.Equal((TemplatePosition, TemplateScale), (ball.Transform.LocalPosition, ball.Transform.LocalScale));
        Assert.Equal((builder.zi!.GetBehaviour<qiuDown>()!.Ntid, true, 2), (ball.Ntid, ball.lei, ball.ming));
        // Without this, the comparison above would also pass if both panels were null.
        Assert.NotNull(ball.Ntid);
    }

    public static TheoryData<string, string, int, int, string> Ends => new()
    {
        // Line 5 (entry 5) does not split into three: no balls, the entries before it kept.
        { "two fields", HotspotList(replaced: 5, with: "5，部件5"), 0, 5, "line 6" },
        { "four fields", HotspotList(replaced: 5, with: "5，部件5，id5，x"), 0, 5, "line 6" },
        // Ball 10's point number is no number: balls 1 to 10 made, ball 10 keeps the template's id.
        { "not a number", HotspotList(replaced: 10, with: "十，部件10，id10"), 10, 77, "'十'" },
        { "empty number", HotspotList(replaced: 10, with: "，部件10，id10"), 10, 77, "''" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_line_that_does_not_split_into_three_builds_nothing_and_a_point_number_that_is_not_a_number_ends_the_building(string _, string text, int balls, int storedLines, string logged)
    {
        using var w = new PackedResourceWorld((Resource, text));
        var builder = Builder(w.World, 80);

        builder.cha();

        var made = Balls(builder);
        Assert.Equal(balls, made.Count);
        // Unfilled places of the 80-entry table are null. A bad number still leaves 77 stored,
        // because the tables are filled before the first ball is built.
        Assert.Equal(storedLines, builder.webid.Count(e => e != null));
        Assert.Contains(w.Test.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        if (balls > 0)
        {
            Assert.Equal($"id{balls}部件{balls}", made[^1].Object.Name);
            // The name is already set when the number fails to parse: ball 10 is called id10部件10
            // but still has -5, while the ball before it has 9.
            Assert.Equal((TemplateId, balls - 1), (made[^1].id, made[^2].id));
        }
    }

    /// <summary>
    /// The list needs 77 entries, the heading and 76 balls, so 76 is just one too small.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(76)]
    public void Tables_too_small_for_the_list_build_no_balls(int size)
    {
        using var w = new PackedResourceWorld((Resource, HotspotList()));
        var builder = Builder(w.World, size);

        builder.cha();

        Assert.Empty(Balls(builder));
        Assert.Single(w.Test.Lines, l => l.Contains("no balls built", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\n", 76)]
    // The carriage return stays in the local id, which then names no anchor.
    [InlineData("\r\n", 0)]
    public void Placement_puts_each_ball_on_the_anchor_its_local_id_names_and_reports_the_ones_that_name_none(string end, int placed)
    {
        using var w = new PackedResourceWorld((Resource, HotspotList(end)));
        var builder = Builder(w.World, 80);
        var vehicle = Vehicle(w.World);
        var placement = w.World.CreateObject("placement").AddBehaviour(new HotspotPlacement { balls = builder, vehicle = vehicle }) as HotspotPlacement;

        // place works on the balls that cha has made, so the building comes first.
        builder.cha();
        placement!.place();

        var balls = Balls(builder);
        Assert.Equal(76, balls.Count);
        // The anchors' positions pass through turned parents and back in single precision, so a
        // small tolerance replaces equality.
        var onAnchors = balls.Count(b => Vector3.Distance(b.Transform.Position, AnchorPosition(b.id)) < 1e-4f);
        Assert.Equal(placed, onAnchors);
        Assert.Equal(76 - placed, w.Test.Lines.Count(l => l.Contains("names no anchor", StringComparison.Ordinal)));
        Assert.Contains($"HotspotPlacement: {placed} of 76 balls placed on their anchors", w.Test.Lines);
    }

    /// <summary>
    /// Neighbouring anchors differ by 0.1 in x, far more than the tolerance, so a ball on the wrong
    /// anchor isn't counted as placed. For k = 4 this gives (0.4, 2, -0.2).
    /// </summary>
    private static Vector3 AnchorPosition(int k) => new(k * 0.1f, 1f + (k % 3), -k * 0.05f);

    /// <summary>Anchors "id1" to "id76" under four parts, the parts moved and turned so world and local positions differ.</summary>
    private static SceneObject Vehicle(World world)
    {
        var vehicle = world.CreateObject("Vehicle");
        vehicle.Transform.Position = new Vector3(3f, 0f, 1f);
        var parts = Enumerable.Range(0, 4).Select(i =>
        {
            var part = world.CreateObject("Part" + i, vehicle);
            part.Transform.LocalPosition = new Vector3(i, 0.5f, 0f);
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            return part;
        }).ToArray();
        for (var k = 1; k <= 76; k++)
        {
            var anchor = world.CreateObject("id" + k.ToString(CultureInfo.InvariantCulture), parts[k % 4]);
            // Sets the world position, so the vehicle and parts must be in their final places by
            // now; moving them later would carry the anchors along.
            anchor.Transform.Position = AnchorPosition(k);
        }

        return vehicle;
    }

    /// <summary>
    /// The table size is left to the caller because the three arrays must hold the heading and each
    /// ball line. The template's id, panel, lei and ming are set to telling values so the tests can
    /// see what a clone takes over.
    /// </summary>
    private static addqian Builder(World world, int tableSize)
    {
        var panel = world.CreateObject("panel", active: false).AddBehaviour<NteId>();
        var parent = world.CreateObject("Hotspots");
        parent.Transform.Position = new Vector3(0f, 2f, 0f);
        var template = world.CreateObject("Ball Template", active: false);
        template.Transform.LocalPosition = TemplatePosition;
        template.Transform.LocalScale = TemplateScale;
        template.AddBehaviour(new qiuDown { Ntid = panel, id = TemplateId, lei = true, ming = 2 });
        return (addqian)world.CreateObject("builder").AddBehaviour(new addqian
        {
            fu = parent,
            zi = template,
            webid = new string[tableSize],
            name = new string[tableSize],
            selfid = new string[tableSize],
        });
    }

    /// <summary>
    /// Children come in the order they were added, so index 0 is the ball of the first line after
    /// the heading.
    /// </summary>
    private static List<qiuDown> Balls(addqian builder) =>
        [.. builder.fu!.Transform.Children.Select(c => c.Owner.GetBehaviour<qiuDown>()!)];
}
