/*
 * Opens each sample bundle's scene and inspects its objects, without any pointer or key input.
 * What is found is compared with the content builder's own data: the hotspot and button lists for
 * names, ids and order, ModeMenuSetup for the menu, and SampleVehicles for the viewpoints. Open
 * must come first in each test, since the lookups need the loaded scene. Controls may sit in
 * inactive objects, so many lookups go through AllObjects, which walks the whole tree.
 */
using System.Numerics;
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Content;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The showroom scenes as the sample bundles carry them: authored balls and lists, every control wired, every view inside or around the vehicle.</summary>
public sealed class ShowroomSceneTests(BuiltContent content) : IClassFixture<BuiltContent>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no case sees another's scene; the built
    /// content is shared through the class fixture.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("showroom_a", "saloon")]
    [InlineData("showroom_b", "suv")]
    public void Every_ball_sits_on_its_anchor_with_its_point_and_every_list_row_has_its_button(string name, string vehicle)
    {
        Open(name);
        var holder = _t.World.FindObject(vehicle)!;
        var panel = _t.World.FindBehaviours<NteId>().Single();
        // The switcher may be inactive, so a failed lookup falls back to the walk over the whole
        // tree, which throws unless exactly one exists.
        var switcher = _t.World.FindBehaviours<cleanJpg>().SingleOrDefault() ?? FindInactive<cleanJpg>();
        var balls = _t.World.FindObject("Hotspots")!.Transform.Children.Select(c => c.Owner).ToList();
        Assert.Equal(76, balls.Count);
        // Drops the first and last pieces of the split and cuts at the full-width comma, unlike
        // the button list below. Columns are id, title and anchor: "7，Lamp，Nose" would ask for
        // ball 7, named "NoseLamp". Line k must describe child k, so the order of both matters.
        var lines = ShowroomTextResources.HotspotList().Split('\n')[1..^1].Select(l => l.Split('，')).ToList();
        for (var k = 0; k < 76; k++)
        {
            var ball = balls[k].GetBehaviour<qiuDown>()!;
            // Searched under the vehicle only, so an object of the same name elsewhere in the
            // scene cannot stand in for the anchor.
            var anchor = Below(holder, lines[k][2]);
            Assert.Equal(lines[k][2] + lines[k][1], balls[k].Name);
            Assert.Equal(int.Parse(lines[k][0]), ball.id);
            Assert.True(Vector3.Distance(anchor.Transform.Position, balls[k].Transform.Position) < 1e-3f, $"{balls[k].Name} is {Vector3.Distance(anchor.Transform.Position, balls[k].Transform.Position)} m off its anchor");
            Assert.Equal(ColliderKind.Sphere, balls[k].GetBehaviour<Collider>()!.kind);
            Assert.Same(panel, ball.Ntid);
            Assert.Same(switcher, ball.cjpg);
            // The picture index matters only when lei is set: with five pictures, 4 passes and 5
            // fails.
            Assert.True(!ball.lei || ball.ming < switcher.obj.Length, $"{balls[k].Name} shows picture {ball.ming} of {switcher.obj.Length}");
        }

        Assert.InRange(balls.Count(b => b.GetBehaviour<qiuDown>()!.lei), 3, 75);

        // One button per "OLD" row under its group, labelled, numbered by its line, wired home.
        var rows = ShowroomTextResources.ButtonList().Split('\n')[..^1].Select((l, i) => (Columns: l.Split(','), Line: i + 1)).ToList();
        var home = _t.World.FindBehaviours<YSpost>().Single();
        foreach (var (group, _) in ShowroomTextResources.Groups)
        {
            // The group's name must occur once in the whole scene, because the lookup uses Single;
            // children without a dwonBtn are skipped.
            var buttons = FindInactiveObject(group).Transform.Children.Select(c => c.Owner.GetBehaviour<dwonBtn>()).OfType<dwonBtn>().ToList();
            var expected = rows.Where(r => r.Columns[1] == group).ToList();
            Assert.Equal(expected.Select(r => (r.Columns[2], r.Line.ToString())), buttons.Select(b => (b.Text!.text, b.id)));
            Assert.All(buttons, b => Assert.Same(home, b.ypost));
        }
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void The_panel_the_menu_and_the_controls_are_wired_completely(string name)
    {
        Open(name);
        var panel = _t.World.FindBehaviours<NteId>().Single();
        Assert.All(
            new object?[] { panel.ob, panel.txOB, panel.viOB, panel.Rimag, panel.tex1, panel.tex2, panel.netGet, panel.netGet1, panel.chanar1, panel.chanar2, panel.cam1, panel.mdplayer, panel.er },
            Assert.NotNull);
        Assert.NotNull(panel.viOB!.GetBehaviour<MediaControlBar>());
        Assert.Same(panel.chanar1!.GetBehaviour<Camera>(), panel.cam1);

        var menu = _t.World.FindBehaviours<DropDWong>().Single();
        Assert.Empty(ModeMenuSetup.Problems(menu));
        // Button i must send "i" to dian, so the order of the array is the numbering of the modes.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString()), menu.bnts.Select(b => Sends(b, menu.Object, nameof(DropDWong.dian))));
        // The group buttons call the same method with a mode of their own: the third sends "5",
        // just as bnts[5] does.
        Assert.Equal(["0", "2", "5"], menu.bnts2.Select(b => Sends(b, menu.Object, nameof(DropDWong.dian))));
        Assert.Equal(VehicleAssembly.DoorsClip, menu.c3!.GetBehaviour<AnimationPlayer>()!.clip);
        // The menu and the panel must hold the same two cameras; with different ones, each would
        // switch views the other knows nothing of.
        Assert.Same(menu.Ccamrea, panel.chanar1);
        Assert.Same(menu.c2, panel.chanar2!.Object);
        Assert.Same(menu.c2!.GetBehaviour<ZelmorSmoothUi3DCamera1>(), menu.c2.GetBehaviour<redCam>()!.cam1);

        // The controls: close, full screen in and out, home, the arrival view, the parts lists.
        var buttons = AllObjects().Select(o => o.GetBehaviour<Button>()).OfType<Button>().ToList();
        Assert.Contains(buttons, b => b.target == panel.Object && b.operation == nameof(NteId.guan));
        // Exactly two buttons call quan, and the next line requires one of them to be the object
        // held in er.
        Assert.Equal(2, buttons.Count(b => b.target == panel.Object && b.operation == nameof(NteId.quan)));
        Assert.Contains(buttons, b => b.operation == nameof(NteId.quan) && b.Object == panel.er);
        Assert.Contains(buttons, b => b.target?.GetBehaviour<YSpost>() != null && b.operation == nameof(YSpost.quit));
        Assert.Contains(buttons, b => b.target?.GetBehaviour<OrbitArrivalView>()?.orbit == menu.Ccamrea && b.operation == nameof(OrbitArrivalView.back));
        // SingleOrDefault throws on a second BackKey and gives null for none, so this asks for
        // exactly one.
        Assert.NotNull(_t.World.FindBehaviours<BackKey>().SingleOrDefault());
        // The label writer's constant count means nothing to a visitor: the interface carries none.
        Assert.Empty(AllObjects().Select(o => o.GetBehaviour<jisuan>()).OfType<jisuan>());

        // The vehicle's parts stop picks at their triangles.
        var parts = menu.c3.GetBehavioursInChildren<MeshRenderer>();
        // A part without a collider yields null, which fails the comparison instead of throwing.
        Assert.All(parts, p => Assert.Equal(ColliderKind.Mesh, p.GetBehaviour<Collider>()?.kind));
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void Preset_views_and_the_look_around_stand_inside_the_cabin_at_eye_height(string name)
    {
        Open(name);
        var body = _t.World.FindObject("Roof")!.GetBehaviour<MeshRenderer>()!;
        // Mesh bounds are in the mesh's own space; they are moved into the world so that they can
        // be compared with the viewpoints.
        var roof = body.Mesh!.Bounds.Transformed(body.Transform.LocalToWorld);
        var bodyPart = _t.World.FindObject("Body")!.GetBehaviour<MeshRenderer>()!;
        var shell = bodyPart.Mesh!.Bounds.Transformed(bodyPart.Transform.LocalToWorld);
        // Despite its name, this holds the front left seat's renderer; the lowest point of that
        // seat is the base for eye height.
        var floor = _t.World.FindObject("SeatFrontLeft")!.GetBehaviour<MeshRenderer>()!;
        var seat = floor.Mesh!.Bounds.Transformed(floor.Transform.LocalToWorld);
        var menu = _t.World.FindBehaviours<DropDWong>().Single();
        var pivot = menu.xin[0].Position;
        var views = SampleVehicles.Viewpoints.Select(v => (v.Name, v.Position)).ToList();
        // Modes 0 and 1 stand the orbit camera a metre in front of the pivot along their headings.
        views.AddRange(new[] { (276f, "mode 0"), (80f, "mode 1") }.Select(m => (m.Item2, pivot + new Vector3(MathF.Sin(m.Item1 * MathF.PI / 180f), 0f, MathF.Cos(m.Item1 * MathF.PI / 180f)))));
        // Heading 276 gives an offset of about (-0.99, 0, 0.10) and heading 80 about (0.98, 0,
        // 0.17). Neither changes Y, so both modes are tested at the pivot's own height.
        foreach (var (view, at) in views)
        {
            // Eye height: well above the seat's base, below the roof.
            Assert.True(at.Y > seat.Min.Y + 0.6f && at.Y < roof.Max.Y, $"{view} at {at}: seat base {seat.Min.Y}, roof {roof.Max.Y}");
            // Sideways the eye must be 0.3 in from each side of the body: a shell from -0.9 to 0.9
            // allows -0.6 to 0.6. Lengthwise the roof sets the limits, so a point within the body
            // but not under the roof fails.
            Assert.True(at.X > shell.Min.X + 0.3f && at.X < shell.Max.X - 0.3f && at.Z > roof.Min.Z && at.Z < roof.Max.Z, $"{view} at {at} is outside the body {shell.Min}..{shell.Max} under the roof {roof.Min}..{roof.Max}");
        }
    }

    /// <summary>
    /// Checks the target and the operation on the way to the argument, so a button wired elsewhere
    /// fails while the sequence is being compared.
    /// </summary>
    private static string Sends(Button b, SceneObject target, string operation)
    {
        Assert.Same(target, b.target);
        Assert.Equal(operation, b.operation);
        return b.argument;
    }

    /// <summary>
    /// The root itself is tried first, and First throws if the name is missing below it.
    /// </summary>
    private static SceneObject Below(SceneObject root, string name) =>
        root.Transform.SelfAndDescendants().Select(t => t.Owner).First(o => o.Name == name);

    private IEnumerable<SceneObject> AllObjects() => _t.World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner);

    private SceneObject FindInactiveObject(string name) => AllObjects().Single(o => o.Name == name);

    /// <summary>
    /// Finds active behaviours as well, and throws unless the scene holds exactly one.
    /// </summary>
    private T FindInactive<T>()
        where T : class => AllObjects().Select(o => o.GetBehaviour<T>()).OfType<T>().Single();

    /// <summary>
    /// The bundle is loaded before its scene is opened by name. Waiting for background work lets
    /// the meshes arrive, whose bounds the tests read.
    /// </summary>
    private void Open(string name)
    {
        Assert.NotNull(_t.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle(name))));
        var load = _t.World.Scenes.OpenAsync(name);
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone && !_t.World.HasBackgroundWork));
        Assert.Null(load.Error);
    }
}
