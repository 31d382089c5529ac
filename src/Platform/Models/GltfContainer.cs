/*
 * Parses a glTF model's JSON, from plain text or out of a binary .glb, and refuses input whose
 * parts don't fit together before other readers rely on it. Open is the way in: it tells the two
 * forms apart by the first four bytes, takes the JSON through Chunks when binary, parses it and
 * runs Check. Check tests the version and required extensions, then the references and the node
 * tree, and fills the collections callers read afterwards. Faults it finds surface as
 * ModelFormatException. The instance owns the parsed document, so elements taken from it are
 * usable only until Dispose.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Showroom.Platform.Models;

/// <summary>
/// The outer layer of a glTF file, checked before the glTF library sees it: the binary container's
/// chunks, that the JSON is glTF 2.0, the extensions it requires, and the node tree (a node with two
/// parents or a cycle is refused, since every walk of the tree would loop).
/// </summary>
internal sealed class GltfContainer : IDisposable
{
    /// <summary>
    /// Extensions we read: quantized attributes are read like any other encoding, the material
    /// reader scales the emissive colour by its strength, takes texture transforms and unlit
    /// materials; an instanced node becomes one node per instance; clear coat, transmission (volume
    /// read as thin-walled), specular and sheen lobes, and material variants; Draco and meshopt data
    /// are decoded first.
    /// </summary>
    private static readonly HashSet<string> _supported = new(StringComparer.Ordinal)
    {
        "KHR_mesh_quantization", "KHR_materials_emissive_strength", "KHR_texture_transform", "KHR_materials_unlit", "EXT_mesh_gpu_instancing",
        "KHR_lights_punctual",
        GltfMaterialLobes.Clearcoat, GltfMaterialLobes.Transmission, GltfMaterialLobes.Ior, GltfMaterialLobes.Volume,
        GltfMaterialLobes.Specular, GltfMaterialLobes.Sheen, GltfVariants.Extension, GltfCompression.Draco, GltfCompression.Meshopt,
    };

    /// <summary>
    /// Compared with a little-endian read, so the low byte 0x67 ('g') is the first byte in the
    /// file.
    /// </summary>
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private GltfContainer(bool binary, JsonDocument json)
    {
        IsBinary = binary;
        Json = json;
    }

    public bool IsBinary { get; }

    public JsonDocument Json { get; }

    public JsonElement Root => Json.RootElement;

    /// <summary>Optional extensions the file uses that we ignore.</summary>
    public List<string> IgnoredExtensions { get; } = [];

    /// <summary>Parent of each node, -1 for none.</summary>
    public int[] Parents { get; private set; } = [];

    /// <summary>URIs of the file's images, which may be missing without refusing the model.</summary>
    public HashSet<string> ImageUris { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The parsed document reads from the given bytes, or from a slice of them for a .glb, rather
    /// than from a copy, so the array must not change while the container is in use.
    /// </summary>
    public static GltfContainer Open(byte[] data)
    {
        // The length test comes first because the read throws on fewer than four bytes. Shorter
        // input is taken as text, so an empty file ends as unreadable JSON.
        var binary = data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == GlbMagic;
        ReadOnlyMemory<byte> jsonBytes = binary ? Chunks(data).Json : data;
        // The parser can let bad bytes inside a string through, and GetString would then throw a
        // different exception long after loading.
        if (!System.Text.Unicode.Utf8.IsValid(jsonBytes.Span))
        {
            throw new ModelFormatException("not glTF: the JSON is not UTF-8 text");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(jsonBytes);
        }
        catch (JsonException e)
        {
            throw new ModelFormatException($"not glTF: the JSON can't be read ({e.Message})", e);
        }

        var container = new GltfContainer(binary, doc);
        try
        {
            container.Check();
            return container;
        }
        catch
        {
            // On failure the caller never receives the container, so the document has to be
            // released here.
            doc.Dispose();
            throw;
        }
    }

    public void Dispose() => Json.Dispose();

    /// <summary>An array property of the root, or an empty one.</summary>
    public JsonElement.ArrayEnumerator Array(string name) =>
        GltfJson.TryProp(Root, name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : default;

    /// <summary>
    /// A missing list, or one that isn't an array, counts as 0, so a reference into it fails the
    /// range checks below.
    /// </summary>
    public int Count(string name) => GltfJson.TryProp(Root, name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;

    /// <summary>A .glb's JSON chunk and its first binary chunk (empty when it has none).</summary>
    public static (ReadOnlyMemory<byte> Json, ArraySegment<byte> Bin) Chunks(byte[] data)
    {
        // 20 bytes are the 12-byte file header and one 8-byte chunk header. The magic is not
        // tested here; Open does that before it calls.
        if (data.Length < 20)
        {
            throw new ModelFormatException($"truncated .glb: {data.Length} bytes, shorter than its header");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (version != 2)
        {
            throw new ModelFormatException($"a .glb of container version {version}; only version 2 is read");
        }

        // Bytes after the declared length are ignored. Once this passes, the length is no more
        // than an array's, so the casts of offsets to int below can't overflow.
        if (length > data.Length)
        {
            throw new ModelFormatException($"truncated .glb: its header says {length} bytes, the file has {data.Length}");
        }

        // A long, so that a huge chunk length can't wrap past the bounds test: 0xFFFFFFFF at
        // offset 12 gives 4294967315, which is over the length and refused.
        var offset = 12L;
        ReadOnlyMemory<byte>? json = null;
        ArraySegment<byte>? bin = null;
        // Fewer than 8 bytes left can't hold a chunk header and are ignored. A declared length of
        // 12 skips the loop and ends as a missing JSON chunk.
        while (offset + 8 <= length)
        {
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)offset));
            var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)offset + 4));
            if (offset + 8 + chunkLength > length)
            {
                throw new ModelFormatException($"truncated .glb: a chunk of {chunkLength} bytes at {offset} runs past the end ({length} bytes)");
            }

            // The first chunk of each kind is kept. Later repeats and unknown types match no
            // branch and are stepped over, but binary data ahead of the JSON is refused.
            if (chunkType == JsonChunk && json == null)
            {
                json = data.AsMemory((int)offset + 8, (int)chunkLength);
            }
            else if (json == null && chunkType == BinChunk)
            {
                throw new ModelFormatException(".glb whose first chunk is not JSON");
            }
            else if (chunkType == BinChunk && bin == null)
            {
                bin = new ArraySegment<byte>(data, (int)offset + 8, (int)chunkLength);
            }

            // The bounds test has limited the chunk length, so this sum can't wrap, and each step
            // is at least 8 bytes, so the loop ends. No rounding is added: padding has to be
            // counted in the chunk's own length.
            offset += 8 + chunkLength;
        }

        return (json ?? throw new ModelFormatException(".glb without a JSON chunk"), bin ?? ArraySegment<byte>.Empty);
    }

    private void Check()
    {
        // Each kind is tested before the value is looked into, and GetString below relies on the
        // version being a string.
        if (Root.ValueKind != JsonValueKind.Object
            || !GltfJson.TryProp(Root, "asset", out var asset) || asset.ValueKind != JsonValueKind.Object
            || !GltfJson.TryProp(asset, "version", out var version) || version.ValueKind != JsonValueKind.String)
        {
            throw new ModelFormatException("not glTF: the JSON has no asset version");
        }

        var v = version.GetString()!;
        // The dot matters: "2.0" and "2.1" pass, while "2" and "20.0" don't.
        if (!v.StartsWith("2.", StringComparison.Ordinal))
        {
            throw new ModelFormatException($"glTF version {v}; only 2.x is read");
        }

        var required = Strings("extensionsRequired");
        var unsupported = required.Where(e => !_supported.Contains(e)).ToList();
        if (unsupported.Count > 0)
        {
            throw new ModelFormatException($"requires the extension{(unsupported.Count > 1 ? "s" : "")} {string.Join(", ", unsupported)}, which this program doesn't support");
        }

        // An unsupported extension that is required has already thrown, so what remains here is
        // optional.
        IgnoredExtensions.AddRange(Strings("extensionsUsed").Where(e => !_supported.Contains(e)).Distinct());
        CheckReferences();
        CheckNodeTree();
        foreach (var image in Array("images"))
        {
            if (GltfJson.TryProp(image, "uri", out var uri) && uri.ValueKind == JsonValueKind.String)
            {
                ImageUris.Add(uri.GetString()!);
            }
        }
    }

    private static readonly HashSet<int> _componentTypes = [5120, 5121, 5122, 5123, 5125, 5126];
    private static readonly HashSet<string> _accessorTypes = ["SCALAR", "VEC2", "VEC3", "VEC4", "MAT2", "MAT3", "MAT4"];

    /// <summary>
    /// Every reference from one part to another points at something that exists, and accessors
    /// have known types; the glTF library would otherwise fail later with no word of which part.
    /// A node's mesh and a channel's node are left to the readers, which drop just that part.
    /// </summary>
    private void CheckReferences()
    {
        // An absent property passes, as does a parent that isn't an object; callers that need the
        // property test for it first. A present one must be a whole number from 0 to count - 1:
        // with 3 accessors, 2 passes and 3 or -1 is refused. The message drops the list name's
        // last letter, so "accessors" reads "accessor".
        void Refers(JsonElement from, string property, string target, string what)
        {
            if (from.ValueKind == JsonValueKind.Object && GltfJson.TryProp(from, property, out var value))
            {
                var count = Count(target);
                if (!GltfJson.TryInt(value, out var i) || i < 0 || i >= count)
                {
                    throw new ModelFormatException($"{what} refers to {target[..^1]} {Shown(value)}, which doesn't exist ({count})");
                }
            }
        }

        // A missing step gives an element of kind Undefined, which this, Items and Refers all
        // accept, so lookups can be nested without a test at each level.
        JsonElement Child(JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && GltfJson.TryProp(e, name, out var c) ? c : default;

        IEnumerable<(JsonElement Item, int Index)> Items(JsonElement e) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().Select((x, i) => (x, i)) : [];

        Refers(Root, "scene", "scenes", "the file");
        foreach (var (accessor, a) in Items(Child(Root, "accessors")))
        {
            var what = $"accessor {a}";
            Refers(accessor, "bufferView", "bufferViews", what);
            var componentType = Child(accessor, "componentType");
            var type = Child(accessor, "type");
            // Type names are compared by exact case, so "vec3" is refused.
            if (!GltfJson.TryInt(componentType, out var ct) || !_componentTypes.Contains(ct) || type.ValueKind != JsonValueKind.String || !_accessorTypes.Contains(type.GetString()!))
            {
                throw new ModelFormatException($"{what} has an unknown type ({Shown(componentType)}, {Shown(type)})");
            }

            // This covers a count that is missing, not a whole number or negative; zero passes.
            if (!GltfJson.TryInt(Child(accessor, "count"), out var count) || count < 0)
            {
                throw new ModelFormatException($"{what} has no count");
            }
        }

        foreach (var (buffer, b) in Items(Child(Root, "buffers")))
        {
            var length = Child(buffer, "byteLength");
            // Just numeric lengths are judged here; a missing one passes. 2147483647 is accepted,
            // while 2147483648, a negative or a fraction is refused.
            if (length.ValueKind == JsonValueKind.Number && (!length.TryGetInt64(out var bytes) || bytes < 0 || bytes > int.MaxValue))
            {
                throw new ModelFormatException($"buffer {b} has a byteLength of {Shown(length)}, past the {int.MaxValue} bytes a buffer may hold");
            }
        }

        foreach (var (view, v) in Items(Child(Root, "bufferViews")))
        {
            // Refers lets a missing property pass, but a view can't do without its buffer, so its
            // presence is tested first.
            if (!GltfJson.TryInt(Child(view, "buffer"), out _))
            {
                throw new ModelFormatException($"buffer view {v} names no buffer");
            }

            Refers(view, "buffer", "buffers", $"buffer view {v}");
        }

        foreach (var (image, i) in Items(Child(Root, "images")))
        {
            Refers(image, "bufferView", "bufferViews", $"image {i}");
        }

        foreach (var (texture, t) in Items(Child(Root, "textures")))
        {
            Refers(texture, "source", "images", $"texture {t}");
            Refers(texture, "sampler", "samplers", $"texture {t}");
            var extensions = Child(texture, "extensions");
            if (extensions.ValueKind == JsonValueKind.Object)
            {
                // Picture formats by extension (webp, basisu, dds) name their image the same way.
                foreach (var extension in extensions.EnumerateObject())
                {
                    // The extension's name is free text from the file, so it is turned into JSON
                    // text to be quoted and shortened by Shown.
                    Refers(extension.Value, "source", "images", $"texture {t}'s {Shown(JsonSerializer.SerializeToElement(extension.Name))}");
                }
            }
        }

        foreach (var (material, m) in Items(Child(Root, "materials")))
        {
            var pbr = Child(material, "pbrMetallicRoughness");
            foreach (var slot in new[] { Child(pbr, "baseColorTexture"), Child(pbr, "metallicRoughnessTexture"), Child(material, "normalTexture"), Child(material, "occlusionTexture"), Child(material, "emissiveTexture") })
            {
                Refers(slot, "index", "textures", $"material {m}");
            }
        }

        foreach (var (mesh, m) in Items(Child(Root, "meshes")))
        {
            foreach (var (primitive, p) in Items(Child(mesh, "primitives")))
            {
                var what = $"primitive {p} of mesh {m}";
                Refers(primitive, "indices", "accessors", what);
                Refers(primitive, "material", "materials", what);
                // A morph target has the same shape as the attributes, names mapped to accessors,
                // so both go through one loop.
                var attributes = new[] { Child(primitive, "attributes") }.Concat(Items(Child(primitive, "targets")).Select(x => x.Item));
                foreach (var set in attributes.Where(a => a.ValueKind == JsonValueKind.Object))
                {
                    foreach (var attribute in set.EnumerateObject())
                    {
                        Refers(set, attribute.Name, "accessors", what);
                    }
                }
            }
        }

        foreach (var (node, n) in Items(Child(Root, "nodes")))
        {
            Refers(node, "skin", "skins", $"node {n}");
            Refers(node, "camera", "cameras", $"node {n}");
        }

        foreach (var (skin, k) in Items(Child(Root, "skins")))
        {
            Refers(skin, "inverseBindMatrices", "accessors", $"skin {k}");
            Refers(skin, "skeleton", "nodes", $"skin {k}");
            foreach (var (joint, _) in Items(Child(skin, "joints")))
            {
                // Joints are bare numbers in an array, not named properties, so Refers can't be
                // used; the range rule is the same.
                if (!GltfJson.TryInt(joint, out var j) || j < 0 || j >= Count("nodes"))
                {
                    throw new ModelFormatException($"skin {k} has a joint {Shown(joint)} that doesn't exist");
                }
            }
        }

        foreach (var (scene, sc) in Items(Child(Root, "scenes")))
        {
            foreach (var (node, _) in Items(Child(scene, "nodes")))
            {
                if (!GltfJson.TryInt(node, out var i) || i < 0 || i >= Count("nodes"))
                {
                    throw new ModelFormatException($"scene {sc} has a node {Shown(node)} that doesn't exist");
                }
            }
        }
    }

    /// <summary>A value from the file as its JSON text, on one line and cut short: it may be text of any length.</summary>
    private static string Shown(JsonElement value)
    {
        // GetRawText throws on an Undefined element, which is what Child gives for a missing
        // property.
        var text = value.ValueKind == JsonValueKind.Undefined ? "none" : value.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// <summary>Whether the file names the extension among those it uses.</summary>
    public bool Uses(string extension) => Strings("extensionsUsed").Contains(extension);

    /// <summary>
    /// Entries that aren't strings are skipped without an error.
    /// </summary>
    private List<string> Strings(string name) =>
        [.. Array(name).Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!)];

    private void CheckNodeTree()
    {
        var count = Count("nodes");
        var parents = new int[count];
        // -1 has to be written in, since the default 0 is a real node's index. The full name is
        // needed because this class has a method called Array.
        System.Array.Fill(parents, -1);
        var index = 0;
        foreach (var node in Array("nodes"))
        {
            if (GltfJson.TryProp(node, "children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in children.EnumerateArray())
                {
                    if (!GltfJson.TryInt(c, out var child) || child < 0 || child >= count)
                    {
                        throw new ModelFormatException($"node {index} has a child {Shown(c)} that doesn't exist ({count} nodes)");
                    }

                    // An entry already set means a second parent, or the same child listed twice
                    // under one node. A node listing itself has no entry yet, hence the second
                    // test.
                    if (parents[child] != -1 || child == index)
                    {
                        throw new ModelFormatException($"node cycle: node {child} is a child of node {(child == index ? index : parents[child])} and of node {index}");
                    }

                    parents[child] = index;
                }
            }

            index++;
        }

        // One parent each; a cycle is then a loop of parents that never reaches a root.
        var state = new byte[count]; // 0 not seen, 1 on the current walk, 2 reaches a root
        var walk = new List<int>();
        // Follows parents upward from each node. If 0 has child 1, 1 has child 2 and 2 has child
        // 0, the walk from 0 visits 0, 2, 1 and meets 0 again in state 1, so it is refused. Nodes
        // settled by an earlier walk stop a later one, which keeps the work proportional to the
        // node count.
        for (var start = 0; start < count; start++)
        {
            walk.Clear();
            var n = start;
            while (n != -1 && state[n] == 0)
            {
                state[n] = 1;
                walk.Add(n);
                n = parents[n];
            }

            // Finished walks are raised to 2 below, so a 1 found here was set by this same walk.
            if (n != -1 && state[n] == 1)
            {
                throw new ModelFormatException($"node cycle through node {n}");
            }

            foreach (var w in walk)
            {
                state[w] = 2;
            }
        }

        // Set only once both passes succeed, so following these parents from any node ends at -1.
        Parents = parents;
    }
}
