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
/// each group's buttons built. Then the author's own touches: the buttons laid out in rows, each
/// ball set to follow its anchor, and the balls the points file pictures given their picture.
/// </summary>
internal static class ShowroomAuthoring
{
    /// <summary>The scene file, authored with the packed resources in <paramref name="resources"/> (written there from the points).</summary>
    public static (byte[] Scene, int Placed) SceneFile(ShowroomScene showroom, string resources, bool allowMissing, List<string> faults)
    {
        ShowroomTextResources.WriteAll(resources, [.. showroom.Points.Points.Select(p => (p.Number, p.Part, p.LocalId, p.Group))]);
        var scratch = Directory.CreateTempSubdirectory("showroom-scene-");
        try
        {
            var log = new EngineLog(capture: true);
            using var http = new HttpService(new HttpSettings(), log);
            var file = Path.Combine(scratch.FullName, "scenes", showroom.Name + FolderSceneSource.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Layout(EditingWorld.Create(log, http, new TextResources(resources)), showroom, faults));

            var world = EditingWorld.Create(log, http, new TextResources(resources));
            var roots = world.Scenes.BuildForEditing(world.Scenes.ReadFile(file));
            var placed = Author(roots, log, showroom, allowMissing, faults);
            return (Encoding.UTF8.GetBytes(new SceneWriter(world.Scenes.Types).Write(showroom.Name, world.Roots)), placed);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The layout's scene text, built under a hidden holder so no behaviour starts.</summary>
    private static string Layout(World world, ShowroomScene showroom, List<string> faults)
    {
        var holder = world.CreateObject("Layout", active: false);
        var stage = ShowroomStage.Build(world, holder, showroom);
        faults.AddRange(stage.AnchorFaults);
        var ui = ShowroomInterface.Build(world, holder, showroom, stage);
        return new SceneWriter(world.Scenes.Types).Write(showroom.Name, [.. stage.Roots, .. ui.Roots]);
    }

    private static int Author(List<SceneObject> roots, EngineLog log, ShowroomScene showroom, bool allowMissing, List<string> faults)
    {
        var all = roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).ToList();
        T Single<T>()
            where T : Behaviour => all.Select(o => o.GetBehaviour<T>()).Single(b => b != null)!;

        var builder = Single<addqian>();
        var before = log.Lines.Count;
        builder.cha();
        var placement = Single<HotspotPlacement>();
        placement.place();
        var said = log.Lines.Skip(before).ToList();
        var tally = said.LastOrDefault(l => l.StartsWith("HotspotPlacement: ", StringComparison.Ordinal) && l.Contains(" balls placed", StringComparison.Ordinal));
        var placed = tally != null && int.TryParse(tally.Split(' ')[1], out var n) ? n : 0;
        if (placed < addqian.BallCount && !allowMissing)
        {
            faults.AddRange(said.Where(l => l.StartsWith("HotspotPlacement", StringComparison.Ordinal) || l.StartsWith("addqian", StringComparison.Ordinal)));
        }

        Single<redTxt>().red();
        var groups = all.Select(o => o.GetBehaviour<create>()).OfType<create>().ToList();
        foreach (var group in groups)
        {
            group.du();
        }

        ShowroomLists.Arrange(groups);
        Follow(builder, placement);
        Picture(builder, showroom);
        return placed;
    }

    /// <summary>Each placed ball follows the anchor it was placed on (the first object of its local id's name, as the placement found it).</summary>
    private static void Follow(addqian builder, HotspotPlacement placement)
    {
        var anchors = placement.vehicle!.Transform.SelfAndDescendants().Select(t => t.Owner).GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.First());
        var balls = new List<SceneObject>();
        var on = new List<SceneObject>();
        var generated = builder.fu!.Transform.Children.Select(c => c.Owner).ToList();
        for (var k = 1; k < builder.selfid.Length && k <= addqian.BallCount; k++)
        {
            var ball = generated.FirstOrDefault(o => o.Name == builder.selfid[k] + builder.name[k]);
            if (ball != null && builder.selfid[k] is { } id && anchors.TryGetValue(id, out var anchor))
            {
                balls.Add(ball);
                on.Add(anchor);
            }
        }

        var follow = placement.Object.AddBehaviour<BallsOnAnchors>();
        (follow.balls, follow.anchors) = ([.. balls], [.. on]);
    }

    private static void Picture(addqian builder, ShowroomScene showroom)
    {
        var balls = builder.fu!.Transform.Children.Select(c => c.Owner.GetBehaviour<qiuDown>()!).ToList();
        foreach (var point in showroom.Points.Points.Where(p => p.Switcher >= 0))
        {
            var ball = balls.FirstOrDefault(b => b.Object.Name == point.LocalId + point.Part);
            if (ball != null)
            {
                ball.lei = true;
                ball.ming = point.Switcher;
            }
        }
    }
}
