/*
 * Runs the scene tool's commands end to end on a scene file. Layout builds a small vehicle, panel,
 * templates and lists, SceneWriter saves them, and each SceneEdit.Run names an object, a behaviour
 * and a method to call on that file. A second world then reads the file, so only what was really
 * saved is judged. The order matters: place moves the balls that cha created, and du relies on the
 * list reader that red fills.
 */
using System.Numerics;
using Showroom.ContentBuilder;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.Scenes;
using Showroom.Platform.UI;
using Showroom.SceneTool;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>
/// The authoring commands run by the scene tool on a showroom layout with the shipped lists: the
/// balls on their anchors and the list buttons, saved with the scene and there when it is read again.
/// </summary>
public sealed class ShowroomAuthoringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("showroom-authoring-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Cha_place_red_and_du_leave_76_balls_on_their_anchors_and_every_row_s_button_in_the_saved_scene()
    {
        var file = Path.Combine(_dir, "showroom.scene.json");
        using (var layout = new TestWorld())
        {
            File.WriteAllText(file, new SceneWriter(layout.World.Scenes.Types).Write("showroom", Layout(layout.World)));
        }

        var log = new EngineLog(capture: true);
        SceneEdit.Run(file, "Hotspot Builder", nameof(addqian), nameof(addqian.cha), null, log);
        // HotspotPlacement works through its balls reference to the addqian behaviour, so the
        // balls must already have been saved by the run before.
        SceneEdit.Run(file, "Hotspot Builder", nameof(HotspotPlacement), nameof(HotspotPlacement.place), null, log);
        SceneEdit.Run(file, "Button Lists", nameof(redTxt), nameof(redTxt.red), null, log);
        // Each group has its own object with a create behaviour, so du runs once per group and
        // adds its buttons under that object.
        foreach (var (group, _) in ShowroomTextResources.Groups)
        {
            SceneEdit.Run(file, group, nameof(create), nameof(create.du), null, log);
        }

        Assert.Contains("HotspotPlacement: 76 of 76 balls placed on their anchors", log.Lines);
        using var saved = new TestWorld();
        var roots = saved.World.Scenes.BuildForEditing(saved.World.Scenes.ReadFile(file));
        var all = roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).ToList();
        // ToDictionary throws on a repeated name, so this line also requires each anchor under the
        // door to have a unique name.
        var anchors = all.Where(o => o.Parent?.Name == "Door").ToDictionary(o => o.Name);
        var panel = all.Single(o => o.Name == "Point Panel").GetBehaviour<NteId>();

        var balls = all.Single(o => o.Name == "Hotspots").Transform.Children.Select(c => c.Owner).ToList();
        Assert.Equal(76, balls.Count);
        for (var k = 0; k < 76; k++)
        {
            // The list is counted from 0 but ball ids from 1: k = 0 pairs LocalIds[0] with ball id
            // 1, and k = 75 pairs the last entry with id 76.
            var localId = ShowroomTextResources.LocalIds[k];
            var ball = balls[k].GetBehaviour<qiuDown>()!;
            Assert.StartsWith(localId, balls[k].Name, StringComparison.Ordinal);
            Assert.Equal(k + 1, ball.id);
            Assert.Same(panel, ball.Ntid);
            // World positions are compared, since ball and anchor have different parents; the
            // tolerance of 1e-4 absorbs rounding from the door's rotation and the trip through the
            // file.
            Assert.True(Vector3.Distance(anchors[localId].Transform.Position, balls[k].Transform.Position) < 1e-4f, $"ball {k + 1} is not on {localId}");
        }

        var buttons = ShowroomTextResources.Groups.SelectMany(g => all.Single(o => o.Name == g.Name).Transform.Children.Select(c => c.Owner.GetBehaviour<dwonBtn>()!)).ToList();
        Assert.Equal(76, buttons.Count);
        // The ids are strings, so both sides are sorted as text, with \"10\" before \"2\". Equal
        // sequences mean that each id from 1 to 76 occurs exactly once across the groups.
        Assert.Equal(Enumerable.Range(1, 76).Select(i => i.ToString()).Order(), buttons.Select(b => b.id).Order());
        Assert.All(buttons, b => Assert.Equal(b.Object.Name, b.Text!.text));
    }

    /// <summary>A vehicle whose anchors hang under a turned part, a ball template, the builders and one list object per group.</summary>
    private static List<SceneObject> Layout(World world)
    {
        var vehicle = world.CreateObject("Vehicle");
        vehicle.Transform.Position = new Vector3(0f, 0.3f, 0f);
        var door = world.CreateObject("Door", vehicle);
        // The turned door and the raised vehicle make an anchor's local and world positions
        // differ, so a placement that copied local positions would fail the distance check.
        door.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        for (var k = 0; k < ShowroomTextResources.LocalIds.Count; k++)
        {
            // Neighbouring anchors lie 0.05 apart, from x = 0 to x = 3.75, far more than the
            // tolerance, so a ball on the wrong anchor is noticed.
            world.CreateObject(ShowroomTextResources.LocalIds[k], door).Transform.LocalPosition = new Vector3(k * 0.05f, 1f, 0.2f);
        }

        var panel = world.CreateObject("Point Panel");
        panel.AddBehaviour<NteId>();
        var hotspots = world.CreateObject("Hotspots");
        // The template is inactive and lies outside Hotspots, so it is not counted among the 76
        // balls.
        var template = world.CreateObject("Ball Template", active: false);
        template.Transform.LocalScale = new Vector3(0.08f, 0.08f, 0.08f);
        template.AddBehaviour<Collider>().kind = ColliderKind.Sphere;
        template.AddBehaviour(new qiuDown { Ntid = panel.GetBehaviour<NteId>() });
        var builderObject = world.CreateObject("Hotspot Builder");
        var builder = (addqian)builderObject.AddBehaviour(new addqian
        {
            fu = hotspots,
            zi = template,
            webid = new string[77],
            name = new string[77],
            selfid = new string[77],
        });
        builderObject.AddBehaviour(new HotspotPlacement { balls = builder, vehicle = vehicle });

        var lists = world.CreateObject("Button Lists");
        var reader = lists.AddBehaviour<redTxt>();
        var button = world.CreateObject("Button Template", active: false);
        var label = world.CreateObject("Label", button).AddBehaviour<Text>();
        button.AddBehaviour(new dwonBtn { Text = label });
        foreach (var (group, _) in ShowroomTextResources.Groups)
        {
            world.CreateObject(group, lists).AddBehaviour(new create { redT = reader, obj = button });
        }

        // Only root objects are listed; the door with its anchors, the button's label and the
        // group objects hang below them.
        return [vehicle, panel, hotspots, template, builderObject, lists, button];
    }
}
