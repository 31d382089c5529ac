using System.Text;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using ZTools;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// Produces a showroom scene file as its author would: the layout is written, read back as the
/// scene tool reads a scene (nothing starts), and the authoring commands run on it in order:
/// the balls built from the hotspot list and placed on their anchors, the button list read and
/// each group's buttons built. Then the author's own touches: the buttons laid out in rows and
/// the balls of lamps, wheels and seats given their picture.
/// </summary>
internal static class ShowroomAuthoring
{
    /// <summary>Anchors whose ball shows a picture, by the picture's index in the switcher.</summary>
    private static readonly (string LocalId, int Picture)[] _pictured =
    [
        ("MatrixHeadlamps", 0), ("DaytimeRunningLights", 0), ("FullWidthTailLamp", 0), ("AmbientLighting", 0),
        ("ForgedWheels", 1), ("LowRollingResistanceTyres", 1), ("BrakeCalipers", 1), ("VentilatedBrakeDiscs", 1),
        ("DriverSeat", 2), ("ZeroGravitySeat", 2), ("SecondRowSeats", 2),
    ];

    public static byte[] SceneFile(ShowroomScene showroom)
    {
        var scratch = Directory.CreateTempSubdirectory("showroom-scene-");
        try
        {
            var resources = Path.Combine(scratch.FullName, "resources");
            ShowroomTextResources.WriteAll(resources);
            var log = new EngineLog(capture: true);
            using var http = new HttpService(new HttpSettings(), log);
            var file = Path.Combine(scratch.FullName, "scenes", showroom.Name + FolderSceneSource.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Layout(EditingWorld.Create(log, http, new TextResources(resources)), showroom));

            var world = EditingWorld.Create(log, http, new TextResources(resources));
            var roots = world.Scenes.BuildForEditing(world.Scenes.ReadFile(file));
            Author(roots, log);
            return Encoding.UTF8.GetBytes(new SceneWriter(world.Scenes.Types).Write(showroom.Name, world.Roots));
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The layout's scene text, built under a hidden holder so no behaviour starts.</summary>
    private static string Layout(World world, ShowroomScene showroom)
    {
        var holder = world.CreateObject("Layout", active: false);
        var stage = ShowroomStage.Build(world, holder, showroom);
        var ui = ShowroomInterface.Build(world, holder, showroom, stage);
        return new SceneWriter(world.Scenes.Types).Write(showroom.Name, [.. stage.Roots, .. ui.Roots]);
    }

    private static void Author(List<SceneObject> roots, EngineLog log)
    {
        var all = roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).ToList();
        T Single<T>()
            where T : Behaviour => all.Select(o => o.GetBehaviour<T>()).Single(b => b != null)!;

        var builder = Single<addqian>();
        builder.cha();
        Single<HotspotPlacement>().place();
        var placed = $"HotspotPlacement: {addqian.BallCount} of {addqian.BallCount} balls placed on their anchors";
        if (!log.Lines.Contains(placed))
        {
            throw new InvalidOperationException("The showroom's balls were not all placed: " + string.Join(" | ", log.Lines.TakeLast(5)));
        }

        Single<redTxt>().red();
        var groups = all.Select(o => o.GetBehaviour<create>()).OfType<create>().ToList();
        foreach (var group in groups)
        {
            group.du();
        }

        ShowroomLists.Arrange(groups);
        Picture(builder);
    }

    private static void Picture(addqian builder)
    {
        var balls = builder.fu!.Transform.Children.Select(c => c.Owner.GetBehaviour<qiuDown>()!).ToList();
        foreach (var (localId, picture) in _pictured)
        {
            var ball = balls.Single(b => b.Object.Name.StartsWith(localId, StringComparison.Ordinal));
            ball.lei = true;
            ball.ming = picture;
        }
    }
}
