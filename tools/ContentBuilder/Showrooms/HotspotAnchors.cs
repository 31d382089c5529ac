using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>Where one point's ball goes: under a node (-1 for the model's root) at a local offset.</summary>
internal sealed record AnchorTarget(HotspotEntry Point, int Node, Vector3 Local);

/// <summary>
/// Matches each point's anchor to the model: a node by name (it must be the only one of that
/// name) or by path, or a file position under a part. Points that match nothing are one line each.
/// </summary>
internal static class HotspotAnchors
{
    public static (List<AnchorTarget> Found, List<string> Missing) Resolve(ModelAsset asset, ModelSpace space, IEnumerable<HotspotEntry> points)
    {
        var found = new List<AnchorTarget>();
        var missing = new List<string>();
        foreach (var point in points)
        {
            var a = point.Anchor;
            var (node, fault) = a.Node != null ? ByName(asset, a.Node)
                : a.Path != null ? ByPath(asset, a.Path)
                : a.Part != null ? ByNameOrPath(asset, a.Part)
                : (-1, null);
            if (fault != null)
            {
                missing.Add($"point {point.Number} '{point.LocalId}' ({point.Part}): {fault}");
                continue;
            }

            var local = Vector3.Zero;
            if (a.Position is { } at)
            {
                var root = ModelSpace.FromFile(at);
                local = node < 0 ? root : Vector3.Transform(root, Invert(space.NodeToRoot(node)));
            }

            found.Add(new AnchorTarget(point, node, local));
        }

        return (found, missing);
    }

    /// <summary>
    /// Gives each point an object named by its local id where its ball goes (the named node itself
    /// when it already has that name), and returns them in the points' order. A local id that some
    /// other object of the vehicle also bears is a fault: the placement would find that one first.
    /// </summary>
    public static List<SceneObject> Build(World world, SceneObject holder, ModelAsset asset, IEnumerable<AnchorTarget> targets, List<string> faults)
    {
        var parts = ModelTree.PartsBelow(holder, asset.Nodes.Select(n => n.Path));
        var made = new List<SceneObject>();
        foreach (var t in targets)
        {
            var parent = t.Node < 0 ? holder : parts[asset.Nodes[t.Node].Path];
            if (t.Node >= 0 && t.Local == Vector3.Zero && parent.Name == t.Point.LocalId)
            {
                made.Add(parent);
                continue;
            }

            var anchor = world.CreateObject(t.Point.LocalId, parent);
            anchor.Transform.LocalPosition = t.Local;
            made.Add(anchor);
        }

        var all = holder.Transform.SelfAndDescendants().Select(x => x.Owner).ToList();
        foreach (var anchor in made)
        {
            var first = all.First(o => o.Name == anchor.Name);
            if (first != anchor)
            {
                faults.Add($"the local id '{anchor.Name}' is also the name of the node '{first.Name}' elsewhere in the model, whose place its ball would take; give the point another local id");
            }
        }

        return made;
    }

    private static (int, string?) ByNameOrPath(ModelAsset asset, string part) =>
        part.Contains('/') ? ByPath(asset, part) : ByName(asset, part);

    private static (int, string?) ByName(ModelAsset asset, string name)
    {
        var matches = Enumerable.Range(0, asset.Nodes.Count).Where(i => asset.Nodes[i].Name == name).ToList();
        return matches.Count switch
        {
            1 => (matches[0], null),
            0 => (-1, $"no node is named '{name}'" + Near(asset, name)),
            _ => (-1, $"{matches.Count} nodes are named '{name}' ({string.Join(", ", matches.Take(4).Select(i => asset.Nodes[i].Path))}); give its path"),
        };
    }

    private static (int, string?) ByPath(ModelAsset asset, string path)
    {
        var i = Enumerable.Range(0, asset.Nodes.Count).FirstOrDefault(i => asset.Nodes[i].Path == path, -1);
        return i >= 0 ? (i, null) : (-1, $"no node has the path '{path}'" + Near(asset, path[(path.LastIndexOf('/') + 1)..]));
    }

    /// <summary>A hint: nodes whose names hold the wanted one or are held by it, ignoring case.</summary>
    private static string Near(ModelAsset asset, string name)
    {
        var near = asset.Nodes.Where(n => n.Name.Length > 2 && (n.Name.Contains(name, StringComparison.OrdinalIgnoreCase) || name.Contains(n.Name, StringComparison.OrdinalIgnoreCase)))
            .Select(n => n.Path).Take(3).ToList();
        return near.Count > 0 ? $" (near: {string.Join(", ", near)})" : "";
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
