/*
 * Turns nodes that carry the instancing extension into plain nodes, so code that walks the node
 * list needs no notion of instances. Expand walks the file's node JSON side by side with the node
 * list, gets the placements from Read, then takes the mesh off the node and appends one child per
 * placement. Read holds the three optional attributes to one shared count and turns a
 * ModelPartException into a warning and null, on which Expand leaves the node as it was.
 */
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace Showroom.Platform.Models;

/// <summary>
/// EXT_mesh_gpu_instancing: a node that draws its mesh many times becomes a parent of one node per
/// instance, each placed by the instance's translation, rotation and scale and drawing the mesh,
/// so every instance is drawn, picked and bounded like any other part.
/// </summary>
internal static class GltfInstancing
{
    /// <summary>Instances a model may expand to; past it, the rest are left out with a line.</summary>
    public const int MaxInstances = 20_000;

    private const string Extension = "EXT_mesh_gpu_instancing";

    /// <summary>Appends the instance nodes after the file's own (whose indices clips keep naming).</summary>
    public static void Expand(GltfContainer file, ModelRoot root, List<ModelNode> nodes, Action<string> warn)
    {
        var json = file.Array("nodes").ToList();
        var made = 0;
        // The bound is the file's own node count, so the children appended below are not visited.
        // nodes[i] must describe the same node as json[i].
        for (var i = 0; i < json.Count; i++)
        {
            if (nodes[i].Mesh < 0 || !GltfJson.TryExtension(json[i], Extension, out var ext))
            {
                continue;
            }

            var node = nodes[i];
            if (Read(file, root, ext, i, node.Name, warn) is not { } instances)
            {
                continue;
            }

            // With 19,990 made and 50 read, room is 10: ten are kept and 40 are reported. At room
            // 0 the node still gives up its mesh but gets no children.
            var room = MaxInstances - made;
            if (instances.Count > room)
            {
                warn($"node '{node.Name}' has {instances.Count} instances; the model passes the limit of {MaxInstances}, so {instances.Count - room} are left out");
                instances = instances[..room];
            }

            // Without this the mesh would be drawn once more at the parent. The children take the
            // mesh index from the local node, which still has it.
            nodes[i] = node with { Mesh = -1 };
            for (var k = 0; k < instances.Count; k++)
            {
                var (t, r, s) = instances[k];
                var name = $"{node.Name} instance {k}";
                nodes.Add(new ModelNode(name, i, GltfPrimitiveReader.Mirror(t), GltfAnimationReader.ToEngine(r), s, node.Mesh) { Path = node.Path + "/" + name });
            }

            made += instances.Count;
        }
    }

    private static List<(Vector3 T, Quaternion R, Vector3 S)>? Read(GltfContainer file, ModelRoot root, JsonElement ext, int index, string name, Action<string> warn)
    {
        // Without an attributes object this stays undefined, each lookup below gives -1, and the
        // count check throws.
        GltfJson.TryProp(ext, "attributes", out var attributes);
        // Shared by the calls below: -1 until an attribute is found, then its item count, which
        // later ones must equal. TRANSLATION with 100 items and ROTATION with 99 fails the whole
        // node.
        var count = -1;
        Array? Attribute(string attribute, DimensionType dimensions)
        {
            var a = GltfJson.Int(attributes, attribute);
            if (a < 0)
            {
                return null;
            }

            if (a >= root.LogicalAccessors.Count)
            {
                throw new ModelPartException($"its {attribute} refers to accessor {a}, which doesn't exist");
            }

            var accessor = root.LogicalAccessors[a];
            if (GltfAccessors.Problem(file, accessor) is { } problem)
            {
                throw new ModelPartException($"its {attribute}: {problem}");
            }

            if (accessor.Dimensions != dimensions || (count >= 0 && accessor.Count != count))
            {
                throw new ModelPartException($"its {attribute} (accessor {a}) isn't {dimensions} with one item per instance");
            }

            count = accessor.Count;
            return dimensions == DimensionType.VEC4 ? GltfAccessors.Vector4s(accessor) : GltfAccessors.Vector3s(accessor);
        }

        try
        {
            var t = (Vector3[]?)Attribute("TRANSLATION", DimensionType.VEC3);
            var r = (Vector4[]?)Attribute("ROTATION", DimensionType.VEC4);
            var s = (Vector3[]?)Attribute("SCALE", DimensionType.VEC3);
            if (count < 0)
            {
                throw new ModelPartException("it names no TRANSLATION, ROTATION or SCALE");
            }

            var list = new List<(Vector3, Quaternion, Vector3)>(count);
            for (var k = 0; k < count; k++)
            {
                var q = r is null ? Quaternion.Identity : new Quaternion(r[k].X, r[k].Y, r[k].Z, r[k].W);
                // A rotation of almost no length (under about 1e-6) or with a non-finite part
                // can't be normalized, so it becomes no rotation.
                q = q.LengthSquared() > 1e-12f && float.IsFinite(q.LengthSquared()) ? Quaternion.Normalize(q) : Quaternion.Identity;
                list.Add((t?[k] ?? Vector3.Zero, q, s?[k] ?? Vector3.One));
            }

            return list;
        }
        catch (ModelPartException e)
        {
            warn($"node {index} ('{name}') has instances that can't be read ({e.Message}); it draws its mesh once");
            return null;
        }
    }
}
