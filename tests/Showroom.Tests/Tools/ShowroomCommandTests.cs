/*
 * Runs the showroom command on vehicle models and points files written to a temporary folder, then
 * checks its report, the files it leaves and, for some cases, the finished showroom. Van and
 * Points write the inputs, Run calls the command line, and Open loads a packed bundle into a test
 * world and waits until its scene is ready. Balls then reads where the hotspots stand, so two
 * showrooms, or one before and after an animation, can be compared by name. Opened worlds are
 * collected and disposed when the case ends.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Showrooms;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Models;
using Showroom.SceneTool;
using Showroom.Tests.Support;

namespace Showroom.Tests.Tools;

/// <summary>The showroom command on vehicles our generator did not write, and on what it must refuse.</summary>
public sealed class ShowroomCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-command-").FullName;
    private readonly List<TestWorld> _worlds = [];

    /// <summary>
    /// The worlds have loaded bundles from the folder, so they go first; on some systems a file
    /// still held open would make the delete fail.
    /// </summary>
    public void Dispose()
    {
        _worlds.ForEach(w => w.Dispose());
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void An_outside_saloon_in_centimetres_facing_minus_z_stands_as_our_saloon_with_every_ball_on_its_part()
    {
        // The front is given with --front, while the scale is left for the tool to work out from
        // the model. The driver's eye is a guess taken from the seat, which is why the positions
        // below are compared with an allowance.
        var gltf = OutsideSaloon.Write(_folder, SampleVehicles.Saloon());
        var (code, output, error) = Run(gltf, Points(OutsideSaloon.Points()), "--front", "-Z", "--pack", At("outside.bundle"));

        Assert.True(code == 0, error);
        Assert.Contains("front: -Z; metres per unit: 0.01\n", output);
        Assert.Contains("points placed: 76 of 76", output);
        Assert.Contains("guessed: driver's eye: over the seat 'seat_front_left_geo'", output);
        Assert.DoesNotContain("warning:", output);

        // The same car: every ball where sample A's is, give or take one shift for the eye guessed from the seat.
        var ours = Balls(Open(SampleBundles.Build(ShowroomScenes.All[0]), "ours"));
        var theirs = Balls(Open(At("outside.bundle")));
        // Names are sorted because a dictionary promises no order.
        Assert.Equal(ours.Keys.Order(), theirs.Keys.Order());
        // One ball sets the shift that the others must share. If it stands 0.05 m further along X
        // than ours, each other ball must also be 0.05 m further along X, to within 1 cm. A wrong
        // scale or a mirrored axis would move balls by different amounts and fail, while the 0.15
        // m limit stops the whole car from standing elsewhere.
        var shift = theirs[ours.Keys.First()] - ours[ours.Keys.First()];
        Assert.True(shift.Length() < 0.15f, $"shifted {shift}");
        Assert.All(ours, ball => Assert.True(Vector3.Distance(theirs[ball.Key] - ball.Value, shift) < 0.01f, $"{ball.Key}: {theirs[ball.Key]} against {ball.Value} + {shift}"));
    }

    [Fact]
    public void A_van_built_elsewhere_gets_its_76_balls_its_captions_and_its_seats_under_the_viewpoints_and_the_balls_ride_its_sliding_door()
    {
        // No front is given here, so both the front and the unit must be guessed, and the report
        // has to say so.
        var (code, output, error) = Run(Van(), Points(OutsideVan.Points()), "--pack", At("van.bundle"));

        Assert.True(code == 0, error);
        Assert.Contains("guessed: front: +Z", output);
        Assert.Contains("guessed: unit: metres", output);
        Assert.Contains($"doors {OutsideVan.DoorClip}", output);
        Assert.Contains("points placed: 76 of 76", output);
        Assert.DoesNotContain("warning:", output);
        // The second check on this text catches captions left over from the sample saloon.
        var scene = File.ReadAllText(At("out", ShowroomOutput.BundleFolder, "scenes", "showroom_a.scene.json"));
        Assert.Contains("厢式货车 Panel van", scene);
        Assert.DoesNotContain("轿车", scene);
        // The line breaks on both sides make this match a whole line, so extra text before the id
        // or after the name would fail.
        Assert.Contains("\n301，厢式车部位 1 Van point 1，VanPoint01\n", File.ReadAllText(At("out", ShowroomOutput.ResourcesFolder, ShowroomTextResources.HotspotListName + ".txt")));

        var t = Open(At("van.bundle"));
        foreach (var (view, seat) in new[] { (ZTools.redCam.LeftPosition, "cab_seat_driver"), (ZTools.redCam.RightPosition, "cab_seat_passenger"), (ZTools.redCam.BackPosition, "bench_row2") })
        {
            var box = ModelFraming.WorldBounds(t.World.FindObject(seat)!);
            // The viewpoint must lie over the seat's box, with 0.15 m to spare in X and 0.1 m in
            // Z, and no lower than 0.3 m below its top. For a seat whose top is at 1.2 m, the eye
            // must be above 0.9 m.
            Assert.True(view.X > box.Min.X - 0.15f && view.X < box.Max.X + 0.15f && view.Z > box.Min.Z - 0.1f && view.Z < box.Max.Z + 0.1f && view.Y > box.Max.Y - 0.3f, $"{seat} {box} is not under {view}");
        }

        // Positions are read before the door clip plays and again one step after it stops, so the
        // difference is the clip's full effect.
        var before = Balls(t);
        t.World.FindObject("panel_van")!.GetBehaviour<AnimationPlayer>()!.Play();
        Assert.True(t.Host.RunUntil(() => !t.World.FindObject("panel_van")!.GetBehaviour<AnimationPlayer>()!.IsPlaying));
        t.Host.Step();
        var after = Balls(t);
        var moved = before.Where(b => Vector3.Distance(b.Value, after[b.Key]) > 0.01f).Select(b => b.Key).Order().ToList();
        // Balls that moved less than 1 cm count as still. The names are cut to ten characters, the
        // length of "VanPoint14", so whatever follows the point's number doesn't matter. An extra
        // ball in the list would mean one tied to the door by mistake.
        Assert.Equal(["VanPoint14", "VanPoint73", "VanPoint74", "VanPoint75", "VanPoint76"], moved.Select(name => name[..10]));
        // Back along the van (the showroom's -X), as far as the door ran, at the van's scale.
        var run = after[moved[^1]] - before[moved[^1]];
        // The ball must run at least 80% of the door's travel towards -X and drift less than 0.2 m
        // sideways; a travel of 1 m would need X below -0.8.
        Assert.True(run.X < -0.8f * OutsideVan.DoorTravel && MathF.Abs(run.Z) < 0.2f, $"the door's ball moved {run}");
    }

    /// <summary>
    /// The first value selects the fault set up in the test's switch, the second is text the error
    /// output must contain. Length is measured along the given front: this van lies along Z, so
    /// facing +X it appears 2.10 m long and 5.26 m wide, which gives the wrong axis away.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing nodes", "point 303 'VanPoint03' (厢式车部位 3 Van point 3): no node is named 'tail_lamp_left'" },
        { "75 points", "75 points; a showroom has exactly 76" },
        { "unreadable model", "the model can't be read: " },
        { "front across", "facing +X, the vehicle is 2.10 m long and 5.26 m wide: its front is along the other axis (try --front +Z or -Z)" },
        { "front backwards", "facing -Z, the steering wheel 'steering_wheel' stands behind the seat 'cab_seat_passenger': its front is the other way (try --front +Z)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_vehicle_or_points_file_is_refused_with_its_reason_and_nothing_written(string fault, string line)
    {
        var points = OutsideVan.Points();
        var list = points["points"]!.AsArray();
        var van = Van();
        string[] extra = [];
        switch (fault)
        {
            // Ids start at 301, so item 2 is point 303 and item 40 is point 341. One anchor is a
            // node name and the other a node path, to check both kinds of lookup. Both must be
            // reported in the same run, so the tool can't stop at the first.
            case "missing nodes":
                list[2]!["anchor"] = "tail_lamp_left";
                list[40]!["anchor"] = new JsonObject { ["path"] = "van/roof/rack" };
                break;
            case "75 points":
                list.RemoveAt(75);
                break;
            case "unreadable model":
                // Keeps only the first 600 bytes, so the model file is cut short.
                File.WriteAllBytes(van, [.. File.ReadAllBytes(van).Take(600)]);
                break;
            case "front across":
                extra = ["--front", "+X"];
                break;
            // Serves "front backwards". A new row in Refusals needs its own case, or it would run
            // as this one.
            default:
                extra = ["--front", "-Z"];
                break;
        }

        var (code, output, error) = Run(van, Points(points), [.. extra, "--pack", At("van.bundle")]);

        Assert.True(code == 1, output + error);
        Assert.Contains(line, error);
        // A message that runs over several lines must carry the prefix on each of them.
        Assert.All(error.TrimEnd().Split('\n'), l => Assert.StartsWith("scene-tool: ", l));
        if (fault == "missing nodes")
        {
            Assert.Contains("scene-tool: 2 of 76 points match nothing in the model (--allow-missing builds the rest)", error);
            Assert.Contains("scene-tool: point 341 'VanPoint41' (厢式车部位 41 Van point 41): no node has the path 'van/roof/rack'", error);
        }

        // The refusal has to come before any output: neither the folder nor the bundle may exist,
        // even half written.
        Assert.False(Directory.Exists(At("out")));
        Assert.False(File.Exists(At("van.bundle")));
    }

    [Fact]
    public void Missing_points_are_allowed_when_asked_and_the_report_names_them()
    {
        // Item 5 is point 306. A missing anchor normally stops the build; with the flag it
        // succeeds, and the point is listed as not placed.
        var points = OutsideVan.Points();
        points["points"]![5]!["anchor"] = "roof_beacon";

        var (code, output, error) = Run(Van(), Points(points), "--allow-missing");

        Assert.True(code == 0, error);
        Assert.Contains("points placed: 75 of 76", output);
        Assert.Contains("not placed: point 306 'VanPoint06' (厢式车部位 6 Van point 6): no node is named 'roof_beacon'", output);
    }

    [Fact]
    public void The_content_folder_gets_the_bundle_and_the_points_records_beside_other_vehicles()
    {
        var content = Directory.CreateDirectory(At("content")).FullName;
        var list = ContentPaths.ToFilePath(content, ContentPaths.PointList);
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        // Record 1 stands for another vehicle and must survive. Record 301 has an id the van uses,
        // so it must be replaced, not kept beside the new one.
        File.WriteAllText(list, """{"value": [{"id": 1, "title": "saloon's own"}, {"id": 301, "title": "old van record"}]}""");

        var (code, _, error) = Run(Van(), Points(OutsideVan.Points()), "--content-dir", content);

        Assert.True(code == 0, error);
        var records = JsonNode.Parse(File.ReadAllText(list))!["value"]!.AsArray();
        // Expects 77 records: 1, then 301 to 376 in order. Index 76 below is therefore id 376, the
        // van's last point.
        Assert.Equal([1, .. Enumerable.Range(301, 76)], records.Select(r => r!["id"]!.GetValue<int>()));
        Assert.Equal("saloon's own", records[0]!["title"]!.GetValue<string>());
        Assert.Equal("厢式车部位 1 Van point 1", records[1]!["title"]!.GetValue<string>());
        Assert.Equal("厢式车第 76 个部位的说明。", records[76]!["content"]!.GetValue<string>());
        Assert.True(File.Exists(ContentPaths.ToFilePath(content, ContentPaths.Bundle("showroom_a"))));
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void The_sample_points_files_the_builder_ships_are_the_ones_its_lists_write(string name)
    {
        // The texts must match exactly, layout included, so a change to the sample lists means the
        // points file has to change with them.
        var shipped = ShowroomScenes.All.Single(s => s.Name == name).PointsText();

        Assert.Equal(SamplePointsFiles.Json(name), shipped);
    }

    private string At(params string[] parts) => Path.Combine([_folder, .. parts]);

    private string Van()
    {
        var path = At("panel van.glb");
        File.WriteAllBytes(path, OutsideVan.Glb());
        return path;
    }

    /// <summary>
    /// The name is fixed, so a second call in the same test overwrites the first file.
    /// </summary>
    private string Points(JsonObject points)
    {
        var path = At("points.json");
        File.WriteAllText(path, points.ToJsonString());
        return path;
    }

    /// <summary>
    /// Output goes to "out" in the test's own folder, which the command must create itself; tests
    /// rely on its absence to show that nothing was written.
    /// </summary>
    private (int Code, string Output, string Error) Run(string vehicle, string points, params string[] options)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = SceneToolCli.Run(["showroom", vehicle, points, At("out"), .. options], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private TestWorld Open(ShowroomBuilt built, string name)
    {
        var path = At(name + ".bundle");
        ShowroomOutput.Pack(path, built);
        return Open(path);
    }

    private TestWorld Open(string bundle)
    {
        var t = new TestWorld();
        // Recorded before anything is loaded, so the world is disposed even if a later step or
        // assertion throws.
        _worlds.Add(t);
        var id = t.World.Bundles.LoadFromFile(bundle)!.Manifest.Id;
        var load = t.World.Scenes.OpenAsync(id);
        // Waits for the load and also for background work, which may outlast it. Being done
        // doesn't mean it worked, so the error is checked next.
        Assert.True(t.Host.RunUntilReal(() => load.IsDone && !t.World.HasBackgroundWork));
        Assert.Null(load.Error);
        t.Host.Step();
        return t;
    }

    /// <summary>
    /// Keyed by name so that showrooms can be matched ball by ball; two balls with the same name
    /// make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, Vector3> Balls(TestWorld t) =>
        t.World.FindObject("Hotspots")!.Transform.Children.ToDictionary(c => c.Owner.Name, c => c.Position);
}
