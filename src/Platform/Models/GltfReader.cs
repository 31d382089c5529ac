using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Showroom.Platform.Bundles;

namespace Showroom.Platform.Models;

/// <summary>
/// Reads a .glb or .gltf into a <see cref="ModelAsset"/> in engine space. The glTF library parses
/// the container and decodes accessors with its own validation off; our checks decide instead,
/// so a fault in one part drops that part (a primitive, a texture, a clip) with a line, and only a
/// broken structure refuses the file (<see cref="ModelFormatException"/>). Runs on any thread.
/// </summary>
public static class GltfReader
{
    /// <param name="path">The file's path within <paramref name="files"/>; references inside it resolve against its folder.</param>
    /// <param name="files">Where external buffers and images are read; null when the file must hold everything.</param>
    /// <param name="key">Names the model in log lines.</param>
    /// <param name="log">Receives one whole line per thing left out.</param>
    public static ModelAsset Read(byte[] data, string path, IAssetFiles? files, string key, Action<string> log, ModelLimits? limits = null)
    {
        try
        {
            return ReadChecked(data, path, files, key, log, limits);
        }
        catch (Exception e) when (e is not ModelFormatException and not OutOfMemoryException)
        {
            // A fault our checks didn't foresee: the file is refused with what went wrong, never the program.
            var inner = e is AggregateException a ? a.GetBaseException() : e;
            throw new ModelFormatException($"{UnforeseenFault} ({inner.GetType().Name}: {inner.Message})", e);
        }
    }

    /// <summary>How the glTF library begins its refusal of data an undeclared extension allows.</summary>
    private const string UndeclaredExtensionSaid = "Extensions:";

    private const string WrongJsonType = "a member holds a value of a JSON type glTF doesn't allow there (text for a number or a list, a number for an object, ...)";

    /// <summary>Begins the refusal of a file whose fault no check named.</summary>
    public const string UnforeseenFault = "can't be read";

    /// <summary>Begins the refusal of a file the glTF library could not read past our container checks.</summary>
    public const string NotReadable = "not readable glTF";

    private static ModelAsset ReadChecked(byte[] data, string path, IAssetFiles? files, string key, Action<string> log, ModelLimits? limits)
    {
        limits ??= ModelLimits.Default;
        void Warn(string message) => log($"Model {key}: {message}");

        using var original = GltfContainer.Open(data);
        if (original.IgnoredExtensions.Count > 0)
        {
            Warn($"ignores the optional extension{(original.IgnoredExtensions.Count > 1 ? "s" : "")} {string.Join(", ", original.IgnoredExtensions)}");
        }

        // A compressed file is decoded first, then read as any plain one, with all the same checks.
        var (plain, decodedBuffers) = GltfCompression.Uses(original) ? GltfCompression.Decode(original, data, path, files, limits, Warn) : (data, null);
        using var file = ReferenceEquals(plain, data) ? original : GltfContainer.Open(plain);
        var root = Parse(file, plain, path, files, decodedBuffers);

        // Pictures decode while the meshes convert; each side keeps its lines to give them in order.
        var textureLines = new List<string>();
        var texturesRead = Task.Run(() => new GltfMaterialReader(file, limits, textureLines.Add).ReadTextures(root));
        var meshLines = new List<string>();
        var variants = GltfVariants.Read(file, root.LogicalMaterials.Count, meshLines.Add);
        var meshes = ReadMeshes(file, root, root.LogicalMaterials.Count, limits, meshLines.Add, variants);
        var (decoded, textureMap) = texturesRead.GetAwaiter().GetResult();
        textureLines.ForEach(Warn);
        meshLines.ForEach(Warn);
        var (materials, textures) = GltfMaterialReader.ReadMaterials(file, root, textureMap, decoded);
        var nodes = ReadNodes(file, root, meshes.Count, Warn);
        var skins = GltfDeformReader.ReadSkins(file, root, Warn);
        GltfDeformReader.Attach(file, nodes, meshes, skins, Warn);
        GltfInstancing.Expand(file, root, nodes, Warn);
        var clips = GltfAnimationReader.Read(file, root, Warn);
        var roots = SceneRoots(file, nodes);
        if (file.Uses(GltfMaterialLobes.Volume))
        {
            Warn($"reads {GltfMaterialLobes.Volume} as thin-walled: glass shows what is behind it unbent and untinted by thickness");
        }

        var lights = GltfLights.Read(root);
        if (lights.Count > 0)
        {
            Warn($"has {lights.Count} light{(lights.Count > 1 ? "s" : "")} (KHR_lights_punctual); only the model viewer lights by them, a scene's own light leads elsewhere");
        }

        return new ModelAsset(key, nodes, meshes, materials, textures, clips)
        {
            Lights = lights,
            Variants = variants.Names,
            Skins = [.. skins.Select(s => s ?? new ModelSkin("", [], []))],
            Roots = roots,
            Bounds = RestBounds(nodes, meshes),
            ByteSize = ByteSize(meshes, textures),
        };
    }

    private static ModelRoot Parse(GltfContainer file, byte[] data, string path, IAssetFiles? files, Dictionary<string, ArraySegment<byte>>? decodedBuffers)
    {
        var embedded = file.IsBinary ? null : GltfDataUris.Extract(data);
        ArraySegment<byte> ReadReference(string uri)
        {
            if (embedded?.Embedded.TryGetValue(uri, out var decoded) == true)
            {
                return decoded;
            }

            if (decodedBuffers?.TryGetValue(uri, out var plain) == true)
            {
                return plain;
            }

            var resolved = AssetPath.Resolve(path, uri);
            var bytes = files?.Read(resolved);
            if (bytes != null)
            {
                return bytes;
            }

            // A missing picture leaves its materials with their factors; a missing buffer breaks the file.
            return file.ImageUris.Contains(uri) ? default : throw new FileNotFoundException($"its buffer '{uri}' is missing");
        }

        try
        {
            var context = ReadContext.Create(ReadReference);
            context.Validation = ValidationMode.Skip;
            using var stream = new MemoryStream(GltfEmptyArrays.Drop(embedded?.Json ?? data, file.IsBinary, file.Root), writable: false);
            return file.IsBinary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (Exception e) when (e is ModelException or IOException or InvalidDataException or ArgumentException or FormatException or JsonException
            or InvalidOperationException or NotImplementedException or NotSupportedException or InvalidCastException or OverflowException)
        {
            var message = e.Message.Split('\n')[0];
            var cut = message.IndexOf("Model generated by", StringComparison.Ordinal);
            // The schema reader says nothing but an exception's type when a member has the wrong JSON type.
            var plain = (cut > 0 ? message[..cut] : message).Trim();
            var said = e is NotImplementedException || message.Contains("Exception of type 'System.Text.Json.JsonException'", StringComparison.Ordinal)
                ? WrongJsonType
                : plain.StartsWith(UndeclaredExtensionSaid, StringComparison.Ordinal)
                ? $"its data uses the extension {plain[UndeclaredExtensionSaid.Length..].Trim()} (quantised vertex attributes) without naming it in extensionsUsed"
                : plain;
            throw new ModelFormatException($"{NotReadable}: {said}", e);
        }
    }

    private static List<ModelMesh> ReadMeshes(GltfContainer file, ModelRoot root, int materialCount, ModelLimits limits, Action<string> warn, GltfVariants variants)
    {
        // What fits is decided from the accessors' counts, in file order, before anything is read.
        var all = root.LogicalMeshes.SelectMany(m => m.Primitives).ToList();
        var accepted = new List<SharpGLTF.Schema2.MeshPrimitive>();
        long vertices = 0, elements = 0;
        foreach (var p in all)
        {
            var (v, e) = GltfPrimitiveReader.Size(p);
            if (vertices + v <= limits.MaxVertices && elements + e <= limits.MaxTriangles)
            {
                accepted.Add(p);
                vertices += v;
                elements += e;
            }
        }

        var read = new MeshPrimitive?[accepted.Count];
        var faults = new string?[accepted.Count];
        var notes = new List<string>[accepted.Count];
        Parallel.For(0, accepted.Count, i =>
        {
            try
            {
                read[i] = GltfPrimitiveReader.Read(file, accepted[i], materialCount, notes[i] = []);
            }
            catch (ModelPartException e)
            {
                faults[i] = e.Message;
            }
        });

        var byPrimitive = new Dictionary<SharpGLTF.Schema2.MeshPrimitive, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < accepted.Count; i++)
        {
            byPrimitive[accepted[i]] = i;
        }

        var meshes = new List<ModelMesh>();
        foreach (var mesh in root.LogicalMeshes)
        {
            var name = string.IsNullOrEmpty(mesh.Name) ? $"mesh {mesh.LogicalIndex}" : mesh.Name;
            var primitives = new List<MeshPrimitive>();
            var bounds = Bounds.Empty;
            foreach (var p in mesh.Primitives)
            {
                if (!byPrimitive.TryGetValue(p, out var i))
                {
                    continue;
                }

                if (faults[i] is { } fault)
                {
                    warn($"primitive {p.LogicalIndex} of mesh '{name}' is dropped: {fault}");
                    continue;
                }

                read[i]!.VariantMaterials = variants.For(mesh.LogicalIndex, p.LogicalIndex);
                notes[i].ForEach(n => warn($"primitive {p.LogicalIndex} of mesh '{name}': {n}"));
                primitives.Add(read[i]!);
                bounds = bounds.Include(read[i]!.Bounds);
            }

            meshes.Add(new ModelMesh(name, primitives, bounds) { Weights = [.. mesh.MorphWeights] });
        }

        var overBudget = all.Count - accepted.Count;
        if (overBudget > 0)
        {
            warn($"{overBudget} primitive{(overBudget > 1 ? "s are" : " is")} dropped: the model passes the limit of {limits.MaxVertices} vertices and {limits.MaxTriangles} triangles");
        }

        return meshes;
    }

    private static List<ModelNode> ReadNodes(GltfContainer file, ModelRoot root, int meshCount, Action<string> warn)
    {
        var json = file.Array("nodes").ToList();
        var nodes = new List<ModelNode>(root.LogicalNodes.Count);
        var names = new string[json.Count];
        for (var i = 0; i < json.Count; i++)
        {
            var n = root.LogicalNodes[i];
            names[i] = string.IsNullOrEmpty(n.Name) ? $"node {i}" : n.Name.Replace('/', '_');
        }

        var paths = NodePaths(file, names);
        for (var i = 0; i < json.Count; i++)
        {
            var mesh = GltfJson.TryProp(json[i], "mesh", out var m) && GltfJson.TryInt(m, out var mi) ? mi : -1;
            if (mesh >= meshCount)
            {
                warn($"node {i} ('{names[i]}') uses mesh {mesh}, which doesn't exist; it draws nothing");
                mesh = -1;
            }

            var (position, rotation, scale) = LocalPlacement(root.LogicalNodes[i], names[i], warn);
            nodes.Add(new ModelNode(names[i], file.Parents[i], position, rotation, scale, mesh) { Path = paths[i] });
        }

        return nodes;
    }

    /// <summary>The node's rest placement in engine space: T, R and S as the file gives them, or a matrix split into its parts.</summary>
    private static (Vector3, Quaternion, Vector3) LocalPlacement(Node node, string name, Action<string> warn)
    {
        SharpGLTF.Transforms.AffineTransform local;
        try
        {
            local = node.LocalTransform;
        }
        catch (ArgumentException)
        {
            // The glTF library refuses parts that aren't finite floats (1e300 in the JSON).
            warn($"node '{name}' has a translation, rotation or scale past what a float holds; it is placed at its parent's origin");
            return (Vector3.Zero, Quaternion.Identity, Vector3.One);
        }

        Vector3 translation, scale;
        Quaternion rotation;
        if (local.IsSRT)
        {
            (translation, rotation, scale) = (local.Translation, local.Rotation, local.Scale);
            rotation = rotation.LengthSquared() > 1e-12f && float.IsFinite(rotation.LengthSquared()) ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        }
        else if (!NodeMatrix.TrySplit(local.Matrix, out translation, out rotation, out scale, out var sheared))
        {
            warn($"node '{name}' has a matrix that isn't a placement (zero scale); only its translation is used");
            (scale, rotation, translation) = (Vector3.One, Quaternion.Identity, local.Matrix.Translation);
        }
        else if (sheared)
        {
            warn($"node '{name}' has a matrix with shear; it is placed without the shear");
        }

        return (GltfPrimitiveReader.Mirror(translation), GltfAnimationReader.ToEngine(rotation), scale);
    }

    /// <summary>Names from the root down joined by '/'; a name repeated among siblings gets "#2", "#3"...</summary>
    internal static string[] NodePaths(GltfContainer file, string[] names)
    {
        var children = new List<int>[names.Length];
        var roots = new List<int>();
        for (var i = 0; i < names.Length; i++)
        {
            children[i] = [];
        }

        for (var i = 0; i < names.Length; i++)
        {
            (file.Parents[i] < 0 ? roots : children[file.Parents[i]]).Add(i);
        }

        // Children in the order the file lists them.
        var order = file.Array("nodes").Select(n => GltfJson.TryProp(n, "children", out var c) && c.ValueKind == JsonValueKind.Array ? c.EnumerateArray().Select(x => GltfJson.TryInt(x, out var i) ? i : -1).ToList() : []).ToList();
        var paths = new string[names.Length];
        var stack = new Stack<(int Node, string Prefix)>();
        void Name(IEnumerable<int> siblings, string prefix)
        {
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in siblings)
            {
                var count = seen[names[s]] = seen.GetValueOrDefault(names[s]) + 1;
                paths[s] = prefix + names[s] + (count > 1 ? "#" + count : "");
                stack.Push((s, paths[s] + "/"));
            }
        }

        Name(roots, "");
        while (stack.Count > 0)
        {
            var (node, prefix) = stack.Pop();
            Name(order[node], prefix);
        }

        return paths;
    }

    /// <summary>The default scene's root nodes, or every node without a parent when the file has no scene.</summary>
    private static List<int> SceneRoots(GltfContainer file, List<ModelNode> nodes)
    {
        var scenes = file.Array("scenes").ToList();
        var chosen = GltfJson.TryProp(file.Root, "scene", out var s) && GltfJson.TryInt(s, out var si) && si >= 0 && si < scenes.Count ? si : 0;
        if (scenes.Count > 0 && GltfJson.TryProp(scenes[chosen], "nodes", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            return [.. list.EnumerateArray().Select(e => GltfJson.TryInt(e, out var i) ? i : -1).Where(i => i >= 0 && i < nodes.Count && nodes[i].Parent < 0).Distinct()];
        }

        return [.. Enumerable.Range(0, nodes.Count).Where(i => nodes[i].Parent < 0)];
    }

    private static Bounds RestBounds(List<ModelNode> nodes, List<ModelMesh> meshes)
    {
        var world = new Matrix4x4?[nodes.Count];
        Matrix4x4 World(int i)
        {
            if (world[i] is { } known)
            {
                return known;
            }

            var n = nodes[i];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            var m = n.Parent < 0 ? local : local * World(n.Parent);
            world[i] = m;
            return m;
        }

        var bounds = Bounds.Empty;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Mesh >= 0)
            {
                bounds = bounds.Include(meshes[nodes[i].Mesh].Bounds.Transformed(World(i)));
            }
        }

        return bounds;
    }

    private static long ByteSize(List<ModelMesh> meshes, List<ModelTexture> textures)
    {
        long bytes = 0;
        foreach (var p in meshes.SelectMany(m => m.Primitives))
        {
            bytes += (p.Positions.LongLength * 24) + (p.Indices.LongLength * 4) + ((p.Tangents?.LongLength ?? 0) * 16)
                + ((p.Uv0?.LongLength ?? 0) * 8) + ((p.Uv1?.LongLength ?? 0) * 8) + ((p.Colours?.LongLength ?? 0) * 16);
        }

        return bytes + textures.Select(t => t.Image).Distinct().Sum(t => t.Pixels.LongLength);
    }
}
