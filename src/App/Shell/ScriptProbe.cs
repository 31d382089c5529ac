using System.Globalization;
using System.Numerics;
using System.Text;
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>
/// What a script driving the program (a long soak, a test) asks it through standard input:
/// "send Probe stats" logs the figures a long run watches ("levels" the same without the frame
/// times, whose window it leaves running), "send Probe targets" logs where the
/// controls and touchable objects on screen are, so the script can aim real clicks at them.
/// Lives on an object of its own, kept across scenes.
/// </summary>
public sealed class ScriptProbe : Behaviour
{
    public const string ObjectName = "Probe";

    public static ScriptProbe Create(World world)
    {
        var root = world.CreateObject(ObjectName);
        world.KeepAcrossScenes(root);
        return root.AddBehaviour<ScriptProbe>();
    }

    /// <summary>One line: what <see cref="levels"/> says, and the frames since the last call.</summary>
    public void stats() => World.Log.Log($"Stats: {Levels()}, {World.Frames.TakeSummary()}");

    /// <summary>One line: managed heap, GPU objects, bundles and models held; the frame window is left running.</summary>
    public void levels() => World.Log.Log($"Levels: {Levels()}");

    private string Levels()
    {
        var gpu = World.Renderer?.Alive;
        var gc = GC.GetGCMemoryInfo();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"scene {World.Scenes.ActiveSceneName}, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB (committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}), "
            + $"GPU textures {gpu?.Textures.ToString(CultureInfo.InvariantCulture) ?? "-"}, GPU meshes {gpu?.Meshes.ToString(CultureInfo.InvariantCulture) ?? "-"}, "
            + $"bundles loaded {World.Bundles.Loaded.Count()}, models held {World.Models.Loaded.Count()}");
    }

    /// <summary>
    /// One line naming each enabled button and slider whose centre takes the click itself, and each
    /// box or sphere collider the pointer would pick at its projected centre: "Targets: button:Name@x,y | …".
    /// </summary>
    public void targets()
    {
        var width = World.Input.ScreenWidth;
        var height = World.Input.ScreenHeight;
        var found = new List<string>();
        foreach (var element in World.FindBehaviours<UiElement>())
        {
            var kind = element switch
            {
                Button { IsInteractable: true } => "button",
                Slider => "slider",
                _ => null,
            };
            if (kind == null || !element.IsActiveAndEnabled || element.RectBox is not { } box)
            {
                continue;
            }

            var corners = box.WorldCorners(width, height);
            var centre = corners.Center;
            if (OnScreen(centre, width, height) && Within(TopHit(centre), element.Object))
            {
                found.Add(Entry(kind, element.Object.Name, centre));
            }
        }

        var cameras = World.Drawables.Cameras;
        if (cameras.Count > 0)
        {
            var front = cameras[^1];
            foreach (var collider in World.Drawables.Colliders.ToArray())
            {
                if (collider.kind == ColliderKind.Mesh)
                {
                    continue;
                }

                var p = front.WorldToScreenPoint(collider.Object.Transform.TransformPoint(collider.center), width, height);
                var centre = new Vector2(p.X, p.Y);
                if (p.Z > 0 && OnScreen(centre, width, height) && !World.Ui.IsPointerOverUi(centre) && World.PickAt(centre) == collider)
                {
                    found.Add(Entry("object", collider.Object.Name, centre));
                }
            }
        }

        World.Log.Log("Targets: " + string.Join(" | ", found));
    }

    private SceneObject? TopHit(Vector2 at) => World.Ui.RaycastAll(new PointerEvent(at)) is { Count: > 0 } hits ? hits[0].Element.Object : null;

    private static bool Within(SceneObject? hit, SceneObject element)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t == element.Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static bool OnScreen(Vector2 p, int width, int height) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

    private static string Entry(string kind, string name, Vector2 at)
    {
        var clean = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            clean.Append(c is '|' or '@' ? '_' : c);
        }

        return string.Create(CultureInfo.InvariantCulture, $"{kind}:{clean}@{(int)at.X},{(int)at.Y}");
    }
}
