using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>One object a model's node becomes: its name, path in the model, rest placement and mesh.</summary>
public sealed record PlannedNode(int Node, string Name, string Path, Vector3 Position, Vector3 Euler, Vector3 Scale, int Mesh, IReadOnlyList<PlannedNode> Children);

/// <summary>
/// A model's nodes as scene objects: one object per node of its scene, named after the node, at
/// its rest placement, a mesh node carrying a <see cref="MeshRenderer"/> (model path and mesh
/// index), all under one object named after the model that carries a <see cref="ModelInstance"/>.
/// The same plan serves the scene file written when content is prepared, the scene tool, and a
/// model opened at run time, so all three give the same tree.
/// </summary>
public static class ModelTree
{
    /// <summary>The object tree for a model's default scene, as plain data.</summary>
    public static List<PlannedNode> Plan(ModelAsset asset)
    {
        var children = asset.Nodes.Select(_ => new List<int>()).ToList();
        for (var i = 0; i < asset.Nodes.Count; i++)
        {
            if (asset.Nodes[i].Parent >= 0)
            {
                children[asset.Nodes[i].Parent].Add(i);
            }
        }

        PlannedNode Make(int i)
        {
            var n = asset.Nodes[i];
            return new PlannedNode(i, n.Name, n.Path, n.Position, Mathematics.Euler.FromRotation(n.Rotation), n.Scale, n.Mesh, [.. children[i].Select(Make)]);
        }

        var roots = asset.Roots.Count > 0 ? asset.Roots : [.. Enumerable.Range(0, asset.Nodes.Count).Where(i => asset.Nodes[i].Parent < 0)];
        return [.. roots.Select(Make)];
    }

    /// <summary>The name of the object holding a model's nodes: the file name without its extension.</summary>
    public static string ContainerName(string modelPath) => System.IO.Path.GetFileNameWithoutExtension(modelPath);

    /// <summary>
    /// Places a loaded model under a parent (or at the root) at run time; its renderers draw at
    /// once and hold the model in the library while they live.
    /// </summary>
    public static SceneObject Instantiate(World world, ModelAsset asset, string modelPath, SceneObject? parent = null)
    {
        var container = Apply(world, parent, null, asset, modelPath, null, placedAtRunTime: true);
        world.Lifecycle.RefreshSubtree(container);
        return container;
    }

    /// <summary>
    /// Expands a model into a scene being edited (no behaviour runs): a new holder under the parent,
    /// or the existing one for the same model, whose parts keep their objects (and so their ids and
    /// everything attached to them) by node path. Parts of nodes the model no longer has are removed
    /// with a line; objects added by hand stay.
    /// </summary>
    public static SceneObject Expand(World world, SceneObject? parent, ModelAsset asset, string modelPath, Action<string> log)
    {
        var siblings = parent != null ? parent.Transform.Children.Select(t => t.Owner) : world.Roots;
        var existing = siblings.FirstOrDefault(o => o.GetBehaviour<ModelInstance>()?.model == modelPath);
        return Apply(world, parent, existing, asset, modelPath, log, placedAtRunTime: false);
    }

    /// <summary>Objects below a holder by node path, for the paths given; names are matched as <see cref="ModelNode.Path"/> builds them.</summary>
    public static Dictionary<string, SceneObject> PartsBelow(SceneObject holder, IEnumerable<string> paths)
    {
        var wanted = paths.ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var stack = new Stack<(SceneObject Obj, string Prefix)>();
        stack.Push((holder, ""));
        while (stack.Count > 0)
        {
            var (obj, prefix) = stack.Pop();
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var child in obj.Transform.Children.Select(t => t.Owner))
            {
                var count = seen[child.Name] = seen.GetValueOrDefault(child.Name) + 1;
                var path = prefix + child.Name + (count > 1 ? "#" + count : "");
                if (wanted.Contains(path) && !child.IsDestroyed)
                {
                    found[path] = child;
                    stack.Push((child, path + "/"));
                }
            }
        }

        return found;
    }

    private static SceneObject Apply(World world, SceneObject? parent, SceneObject? existing, ModelAsset asset, string modelPath, Action<string>? log, bool placedAtRunTime)
    {
        var container = existing ?? world.NewObject(ContainerName(modelPath), true, parent);
        var instance = container.GetBehaviour<ModelInstance>();
        if (instance == null)
        {
            instance = new ModelInstance();
            container.AttachBehaviour(instance, true);
        }

        var old = PartsBelow(container, instance.nodes);
        var placed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        void Place(PlannedNode node, SceneObject under)
        {
            if (!old.TryGetValue(node.Path, out var obj))
            {
                obj = world.NewObject(node.Name, true, under);
            }
            else if (obj.Parent != under)
            {
                obj.Transform.SetParentWithoutRefresh(under.Transform);
            }

            placed.Add(obj);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = Mathematics.Euler.ToRotation(node.Euler);
            obj.Transform.LocalScale = node.Scale;
            var renderer = obj.Behaviours.OfType<MeshRenderer>().FirstOrDefault(r => r.model == modelPath);
            if (node.Mesh >= 0)
            {
                if (renderer == null)
                {
                    // At run time the model is already read; in a scene file it is read when the scene is.
                    renderer = new MeshRenderer { model = modelPath, Asset = placedAtRunTime ? asset : null };

                    obj.AttachBehaviour(renderer, true);
                }

                renderer.mesh = node.Mesh;
            }
            else if (renderer != null)
            {
                obj.RemoveBehaviour(renderer);
            }

            foreach (var child in node.Children)
            {
                Place(child, obj);
            }
        }

        foreach (var root in Plan(asset))
        {
            Place(root, container);
        }

        var gone = old.Where(kv => !placed.Contains(kv.Value)).OrderByDescending(kv => kv.Key.Length).ToList();
        foreach (var (_, obj) in gone)
        {
            // Hand-added children of a removed part move up to the holder rather than vanish.
            foreach (var child in obj.Transform.Children.Select(t => t.Owner).Where(c => !old.ContainsValue(c)).ToList())
            {
                child.Transform.SetParentWithoutRefresh(container.Transform);
            }

            world.DestroyNow(obj);
        }

        if (gone.Count > 0)
        {
            log?.Invoke($"{modelPath}: {gone.Count} part{(gone.Count > 1 ? "s" : "")} the model no longer has removed ({string.Join(", ", gone.Select(g => g.Key).Order(StringComparer.Ordinal))})");
        }

        instance.model = modelPath;
        instance.nodes = [.. asset.Nodes.Select(n => n.Path)];
        return container;
    }
}
