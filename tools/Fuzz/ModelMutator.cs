/*
 * Edits glTF models so that they stay well-formed files with wrong contents. Split gives the JSON
 * tree and the binary chunk, Dress may add a picture and texture coordinates, Mutate makes one
 * random edit per call, and Join packs the result. The tree is changed in place while the chunk
 * may be replaced by a new array through its ref parameter, so callers must go on with the array
 * they get back. Edits pile up, which is why the helpers tolerate missing or odd values left by
 * earlier ones. Every choice comes from the one generator passed in, so adding or moving a draw
 * changes all later cases of a seed.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Showroom.Platform.Models;

namespace Showroom.Fuzz;

/// <summary>
/// A .glb taken apart into its glTF tree and binary chunk, edited where a model's structure lives
/// (accessor counts, offsets, strides and types, buffer views, index and vertex values in the
/// binary chunk, node links, material, texture and sampler numbers, clips), and packed again with
/// valid JSON and chunk lengths and padding, so that most edits get past the container to the
/// readers behind it. References mostly stay in range; a share go out of range, negative or huge.
/// </summary>
internal sealed class ModelMutator(Random random)
{
    /// <summary>
    /// The six codes glTF allows, from signed byte (5120) to float (5126); 5124, signed int, is
    /// left out because glTF has no such accessor.
    /// </summary>
    private static readonly int[] ComponentTypes = [5120, 5121, 5122, 5123, 5125, 5126];
    private static readonly string[] AccessorTypes = ["SCALAR", "VEC2", "VEC3", "VEC4", "MAT2", "MAT3", "MAT4"];
    private static readonly string[] Slots = ["baseColorTexture", "metallicRoughnessTexture", "normalTexture", "occlusionTexture", "emissiveTexture"];
    /// <summary>
    /// The first six are real filter codes, the last three are not; Wraps is likewise three real
    /// codes and three false ones.
    /// </summary>
    private static readonly int[] Filters = [9728, 9729, 9984, 9985, 9986, 9987, 0, -1, 99999];
    private static readonly int[] Wraps = [33071, 33648, 10497, 0, -1, 70000];

    /// <summary>
    /// Encoded once, on first use, and shared by later models; Append copies the bytes into each
    /// chunk.
    /// </summary>
    private static readonly Lazy<byte[]> Picture = new(() =>
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    private Random Random => random;

    /// <summary>Gives the model a picture (in its binary chunk, with a sampler and a texture on a material) and texture coordinates, so texture edits have something to hit.</summary>
    public void Dress(JsonObject root, ref byte[] bin)
    {
        // With no mesh or no material there is nothing to hang a texture on, so the model is left
        // untouched.
        var meshes = Items(root, "meshes");
        var materials = Items(root, "materials");
        if (meshes.Count == 0 || materials.Count == 0)
        {
            return;
        }

        // Built from the bottom up, since each item refers to the index of the one before: view,
        // image, sampler, texture, then the material's slot.
        var view = Append(root, ref bin, Picture.Value);
        var image = Add(root, "images", new JsonObject { ["bufferView"] = view, ["mimeType"] = "image/png" });
        var sampler = Add(root, "samplers", new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 10497, ["wrapT"] = 33071 });
        var texture = Add(root, "textures", new JsonObject { ["source"] = image, ["sampler"] = sampler });
        var material = Pick(materials);
        if (material["pbrMetallicRoughness"] is not JsonObject pbr)
        {
            material["pbrMetallicRoughness"] = pbr = [];
        }

        pbr["baseColorTexture"] = new JsonObject { ["index"] = texture };
        foreach (var primitive in Items(Pick(meshes), "primitives"))
        {
            // The new coordinates need one pair per vertex, so their count is taken from the
            // POSITION accessor; primitives without a readable one, or with 100,000 vertices or
            // more, are passed over.
            if (primitive["attributes"] is JsonObject attributes && Int(attributes["POSITION"]) is { } p && Items(root, "accessors").ElementAtOrDefault(p) is { } positions && Int(positions["count"]) is { } count and < 100_000)
            {
                // Two four-byte floats a vertex: 24 vertices take 192 bytes and 48 writes.
                var uv = new byte[count * 8];
                for (var i = 0; i < count * 2; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(uv.AsSpan(i * 4), (float)Random.NextDouble());
                }

                var uvView = Append(root, ref bin, uv);
                attributes["TEXCOORD_0"] = Add(root, "accessors", new JsonObject { ["bufferView"] = uvView, ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC2" });
                // Moves the primitive onto the material that got the picture, so that its new
                // coordinates are used.
                primitive["material"] = materials.IndexOf(material);
            }
        }
    }

    /// <summary>One edit of the model's structure or of its binary data.</summary>
    public void Mutate(JsonObject root, ref byte[] bin)
    {
        // The case labels are weights out of twenty: four for accessors, three for binary data,
        // two each for views, nodes, primitives, textures and animations, one each for buffers,
        // materials and scenes. An edit whose target is missing may do nothing.
        switch (Random.Next(20))
        {
            case 0 or 1 or 2 or 3:
                Accessor(root);
                break;
            case 4 or 5:
                BufferView(root);
                break;
            case 6:
                Buffer(root, ref bin);
                break;
            case 7 or 8 or 9:
                Data(root, bin);
                break;
            case 10 or 11:
                Node(root);
                break;
            case 12 or 13:
                Primitive(root);
                break;
            case 14:
                Material(root);
                break;
            case 15 or 16:
                Texture(root);
                break;
            case 17 or 18:
                Animation(root);
                break;
            default:
                Scene(root);
                break;
        }
    }

    private void Accessor(JsonObject root)
    {
        var accessors = Items(root, "accessors");
        if (accessors.Count == 0)
        {
            return;
        }

        var a = Pick(accessors);
        switch (Random.Next(9))
        {
            case 0 or 1:
                // Five in six get a count that still parses as an item count, so the reader's size
                // checks are reached; the rest may be negative or not fit an int.
                a["count"] = Random.Next(6) == 0 ? Number(Int(a["count"]) ?? 0) : Count(Int(a["count"]) ?? 0);
                break;
            case 2:
                // A missing offset counts as 0, glTF's default. From 0, Number gives small steps
                // such as 1 to 3, multiples of four up to 252, 0 itself, -1, or a huge value.
                a["byteOffset"] = Number(Int(a["byteOffset"]) ?? 0);
                break;
            case 3:
                // One in ten is a code glTF doesn't allow; the others are allowed codes, and may
                // repeat the present one.
                a["componentType"] = Random.Next(10) == 0 ? Random.Next(3) switch { 0 => 5124, 1 => -1, _ => 0 } : ComponentTypes[Random.Next(ComponentTypes.Length)];
                if (Random.Next(3) != 0)
                {
                    // Integer positions and normals are read only when the file requires the quantizing extension.
                    Require(root, "KHR_mesh_quantization");
                }

                break;
            case 4:
                // The count stays, so the span changes: 24 float VEC3 items take 288 bytes, but
                // read as MAT4 they claim 1536. VEC5 is no glTF type.
                a["type"] = Random.Next(12) == 0 ? "VEC5" : AccessorTypes[Random.Next(AccessorTypes.Length)];
                break;
            case 5:
                // Of Reference's twenty draws, fourteen pick any view and three take the one after
                // the current, wrapping from 4 to 0 among five; the last three go out of range.
                // With an empty list every result is out of range.
                a["bufferView"] = Reference(Items(root, "bufferViews").Count, Int(a["bufferView"]));
                break;
            case 6:
                a["normalized"] = true;
                break;
            case 7:
                // Three lower bounds against one upper bound, so the two disagree in length
                // whatever the accessor's type.
                a["min"] = new JsonArray(Huge(), Huge(), Huge());
                a["max"] = new JsonArray(-1e30);
                break;
            default:
                // Sparse indices and values point at views picked without regard to what they
                // hold, so existing data gets read as replacement positions and values.
                var views = Items(root, "bufferViews").Count;
                a["sparse"] = new JsonObject
                {
                    ["count"] = Random.Next(3) == 0 ? Number(4) : Random.Next(1, 8),
                    ["indices"] = new JsonObject { ["bufferView"] = Reference(views, null), ["byteOffset"] = Number(0), ["componentType"] = Pick([5121, 5123, 5125, 5126]) },
                    ["values"] = new JsonObject { ["bufferView"] = Reference(views, null), ["byteOffset"] = Number(0) },
                };
                break;
        }
    }

    private void BufferView(JsonObject root)
    {
        var views = Items(root, "bufferViews");
        if (views.Count == 0)
        {
            return;
        }

        var v = Pick(views);
        switch (Random.Next(5))
        {
            case 0:
                v["byteOffset"] = Number(Int(v["byteOffset"]) ?? 0);
                break;
            case 1:
                v["byteLength"] = Number(Int(v["byteLength"]) ?? 0);
                break;
            case 2:
                // glTF allows strides from 4 to 252 in steps of four; 0, 1, 13, 256 and -4 break
                // that rule, while the others may still disagree with the item size.
                v["byteStride"] = Random.Next(3) == 0 ? Number(12) : Pick([0, 1, 4, 8, 12, 13, 16, 252, 256, -4]);
                break;
            case 3:
                v["buffer"] = Reference(Items(root, "buffers").Count, 0);
                break;
            default:
                v["target"] = Pick([34962, 34963, 0, -1]);
                break;
        }
    }

    private void Buffer(JsonObject root, ref byte[] bin)
    {
        // The first buffer is the one a .glb's binary chunk belongs to.
        if (Items(root, "buffers").FirstOrDefault() is not { } buffer)
        {
            return;
        }

        switch (Random.Next(3))
        {
            case 0:
                // The declared length changes while the chunk stays as it is, so the two may
                // disagree.
                buffer["byteLength"] = Number(bin.Length);
                break;
            case 1:
                // The chunk cut short, mostly with the buffer's length cut to match, so views run past it.
                bin = bin[..Random.Next(bin.Length + 1)];
                if (Random.Next(4) != 0)
                {
                    buffer["byteLength"] = bin.Length;
                }

                break;
            default:
                // The declared length is left alone, so the chunk runs up to 63 bytes past it.
                bin = [.. bin, .. Enumerable.Range(0, Random.Next(1, 64)).Select(_ => (byte)Random.Next(256))];
                break;
        }
    }

    /// <summary>Values in the binary chunk under one accessor: indices past the vertices, floats that aren't numbers, times that run back.</summary>
    private void Data(JsonObject root, byte[] bin)
    {
        var accessors = Items(root, "accessors");
        // Indices are told from vertex data by use: an accessor counts as indices when some
        // primitive names it so.
        var indexAccessors = Items(root, "meshes").SelectMany(m => Items(m, "primitives")).Select(p => Int(p["indices"])).OfType<int>().ToHashSet();
        if (accessors.Count == 0)
        {
            return;
        }

        var a = Random.Next(accessors.Count);
        // Without a region that lies wholly inside the chunk there is no known place to write, so
        // the edit is dropped.
        if (Region(root, accessors[a], bin) is not var (start, stride, items, componentType))
        {
            return;
        }

        for (var n = Random.Next(1, 9); n > 0; n--)
        {
            var at = start + (Random.Next(items) * stride);
            if (indexAccessors.Contains(a) && componentType is 5121 or 5123 or 5125)
            {
                var size = componentType == 5121 ? 1 : componentType == 5123 ? 2 : 4;
                // Here items is the number of indices, not of vertices. A mesh with 24 vertices
                // and 36 indices may get 36, or 37 to 1035, each past its last vertex.
                var value = Random.Next(4) switch
                {
                    0 => uint.MaxValue,
                    1 => (uint)items,
                    2 => (uint)Random.Next(),
                    _ => (uint)(items + Random.Next(1, 1000)),
                };
                // Low byte first, cut to the index width: 300 is written as 44, 1 in two bytes but
                // as 44 in one. The largest value fills any width with ones, which glTF reserves
                // and forbids as an index.
                for (var b = 0; b < size && at + b < bin.Length; b++)
                {
                    bin[at + b] = (byte)(value >> (8 * b));
                }
            }
            else if (componentType == 5126 && at + 4 <= bin.Length)
            {
                // Replaces the first float of the item, such as the x of a position or a key's
                // time; -1 among times makes them run backwards.
                var value = Pick([float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon, -0f, 1e20f, -1f]);
                BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), value);
            }
            else if (at < bin.Length)
            {
                // For other component types, one random byte at the start of the item.
                bin[at] = (byte)Random.Next(256);
            }
        }
    }

    /// <summary>Where an accessor's items lie in the binary chunk, when its numbers say so plainly.</summary>
    private static (int Start, int Stride, int Items, int ComponentType)? Region(JsonObject root, JsonObject accessor, byte[] bin)
    {
        // Null when the view, component type or count is missing or unreadable, or the count is
        // not above zero, which earlier edits can bring about.
        if (Int(accessor["bufferView"]) is not { } v || Items(root, "bufferViews").ElementAtOrDefault(v) is not { } view
            || Int(accessor["componentType"]) is not { } componentType || Int(accessor["count"]) is not (> 0 and var count))
        {
            return null;
        }

        // Added as long, since two offsets near the int limit would overflow before the range
        // check below.
        var start = (long)(Int(view["byteOffset"]) ?? 0) + (Int(accessor["byteOffset"]) ?? 0);
        var componentSize = componentType switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
        // Components times their size: a float VEC3 is 3 × 4 = 12 bytes. An unknown or missing
        // type counts as one component, and an unknown component type as four bytes.
        var itemSize = componentSize * (accessor["type"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? accessor["type"]!.GetValue<string>() switch
        {
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" or "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            _ => 1,
        } : 1);
        // A missing, zero or negative stride means tightly packed items.
        var stride = Int(view["byteStride"]) is > 0 and var s ? s : itemSize;
        // The last item needs its own size, not a full stride: start 100, 10 items, stride 16 and
        // size 12 end at 100 + 144 + 12 = 256. Passing this check also makes the cast of start to
        // int lossless.
        if (start < 0 || start + ((long)(count - 1) * stride) + itemSize > bin.Length)
        {
            return null;
        }

        return ((int)start, stride, count, componentType);
    }

    private void Node(JsonObject root)
    {
        var nodes = Items(root, "nodes");
        if (nodes.Count == 0)
        {
            return;
        }

        var node = Pick(nodes);
        switch (Random.Next(7))
        {
            case 0 or 1:
                Child(root, nodes, node);
                break;
            case 2:
                node["mesh"] = Reference(Items(root, "meshes").Count, Int(node["mesh"]));
                break;
            case 3:
                // A matrix of zeros, which has no inverse; a sheared one, which no translation,
                // rotation and scale can express; and one with three numbers where sixteen are
                // needed.
                node["matrix"] = Random.Next(3) switch
                {
                    0 => new JsonArray([.. Enumerable.Range(0, 16).Select(_ => (JsonNode?)0)]),
                    1 => new JsonArray(1, 2, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 5, 0, 0, 1),
                    _ => new JsonArray(1, 0, 0),
                };
                break;
            case 4:
                // A quaternion of zero length can't be normalized, and squaring 1e30 overflows a
                // float.
                node["rotation"] = Random.Next(2) == 0 ? new JsonArray(0, 0, 0, 0) : new JsonArray(1e30, 1e30, 0, 1);
                break;
            case 5:
                node["scale"] = Random.Next(2) == 0 ? new JsonArray(0, 0, 0) : new JsonArray(1e30, -1e30, 1);
                break;
            default:
                node["translation"] = new JsonArray(Huge(), Huge(), Huge());
                break;
        }
    }

    /// <summary>
    /// A node moved under another that isn't below it, mostly; else a child that loops, points
    /// nowhere or gets a second parent, which the container refuses.
    /// </summary>
    private void Child(JsonObject root, List<JsonObject> nodes, JsonObject node)
    {
        // Holds each node's parent by index, -1 for none; if several nodes claim the same child,
        // the last one counts.
        var parents = new int[nodes.Count];
        Array.Fill(parents, -1);
        for (var n = 0; n < nodes.Count; n++)
        {
            foreach (var c in nodes[n]["children"] is JsonArray list ? list.Select(Int) : [])
            {
                // Links to nodes that don't exist are skipped, as earlier edits may have added
                // them.
                if (c is >= 0 and var k && k < nodes.Count)
                {
                    parents[k] = n;
                }
            }
        }

        if (node["children"] is not JsonArray children)
        {
            node["children"] = children = [];
        }

        var to = nodes.IndexOf(node);
        var pick = Random.Next(10);
        // Six in ten are proper moves, kept valid by the steps below; the rest add a bad link.
        if (pick >= 4)
        {
            var moved = Random.Next(nodes.Count);
            // Climbs from the new parent towards the root. Meeting the moved node would close a
            // loop: with 0 over 1 over 2, moving 0 under 2 climbs 2, 1, 0 and gives up.
            for (var up = to; up >= 0; up = parents[up])
            {
                if (up == moved)
                {
                    return;
                }
            }

            // The old link goes first, since glTF allows a node a single parent.
            if (parents[moved] >= 0 && nodes[parents[moved]]["children"] is JsonArray old)
            {
                old.Remove(old.First(c => Int(c) == moved));
            }

            // A scene may list only root nodes, so the moved node also leaves the scenes' lists.
            foreach (var scene in Items(root, "scenes"))
            {
                if (scene["nodes"] is JsonArray roots && roots.FirstOrDefault(c => Int(c) == moved) is { } entry)
                {
                    roots.Remove(entry);
                }
            }

            children.Add(moved);
            return;
        }

        // In turn: the node as its own child, an index one past the end, a negative one, or any
        // node without undoing its old link.
        children.Add(pick switch
        {
            0 => to,
            1 => nodes.Count,
            2 => -1,
            _ => Random.Next(nodes.Count),
        });
    }

    /// <summary>
    /// glTF wants a required extension listed as used too, so both lists get the name, each made if
    /// missing and neither given it twice.
    /// </summary>
    private static void Require(JsonObject root, string extension)
    {
        foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
        {
            if (root[list] is not JsonArray names)
            {
                root[list] = names = [];
            }

            if (!names.Any(n => n?.GetValueKind() == System.Text.Json.JsonValueKind.String && n.GetValue<string>() == extension))
            {
                names.Add(extension);
            }
        }
    }

    private void Primitive(JsonObject root)
    {
        var primitives = Items(root, "meshes").SelectMany(m => Items(m, "primitives")).ToList();
        var accessors = Items(root, "accessors").Count;
        if (primitives.Count == 0)
        {
            return;
        }

        var p = Pick(primitives);
        var attributes = p["attributes"] as JsonObject;
        // A primitive without attributes fails the guards of cases 2 and 4, and those draws then
        // fall to the morph target edit.
        switch (Random.Next(6))
        {
            case 0:
                // Modes 0 to 6, points to triangle fan, are the valid ones; one in six draws takes
                // a number outside them.
                p["mode"] = Random.Next(6) == 0 ? Pick([7, -1, 1000]) : Random.Next(7);
                break;
            case 1:
                if (Random.Next(4) == 0)
                {
                    // Without indices the vertices are drawn in stored order, so their count must
                    // fit the mode by itself.
                    p.Remove("indices");
                }
                else
                {
                    p["indices"] = Reference(accessors, Int(p["indices"]));
                }

                break;
            case 2 when attributes != null:
                var name = Pick(["POSITION", "NORMAL", "TEXCOORD_0", "TEXCOORD_1", "TANGENT", "COLOR_0"]);
                // The name may be new to the primitive; it then gains an attribute whose accessor
                // may have another type or count than its positions.
                attributes[name] = Reference(accessors, Int(attributes[name]));
                break;
            case 3:
                p["material"] = Reference(Items(root, "materials").Count, Int(p["material"]));
                break;
            case 4 when attributes != null:
                attributes.Remove(Pick(["POSITION", "NORMAL"]));
                break;
            default:
                // A morph target must match its primitive's vertex count, which an accessor picked
                // at random often won't.
                p["targets"] = new JsonArray(new JsonObject { ["POSITION"] = Reference(accessors, null) });
                break;
        }
    }

    private void Material(JsonObject root)
    {
        var materials = Items(root, "materials");
        if (materials.Count == 0)
        {
            return;
        }

        var m = Pick(materials);
        var textures = Items(root, "textures").Count;
        var slot = Pick(Slots);
        // glTF keeps these two slots under pbrMetallicRoughness, made here if missing, and the
        // other three on the material itself.
        var holder = slot is "baseColorTexture" or "metallicRoughnessTexture" ? (m["pbrMetallicRoughness"] ??= new JsonObject()).AsObject() : m;
        switch (Random.Next(5))
        {
            case 0 or 1:
                // Set 0 is listed twice to double its chance; 7 names a coordinate set the
                // vertices may lack.
                holder[slot] = new JsonObject { ["index"] = Reference(textures, null), ["texCoord"] = Pick([0, 0, 1, 7, -1]) };
                break;
            case 2:
                m["alphaMode"] = Pick(["MASK", "BLEND", "OPAQUE", "mask", ""]);
                m["alphaCutoff"] = Pick([0.5, -1.0, 2.0, 1e30]);
                break;
            case 3:
                // Either four numbers, some far outside 0 to 1, or two where a colour needs four.
                holder["baseColorFactor"] = Random.Next(2) == 0 ? new JsonArray(2, -1, 1e30, 1) : new JsonArray(1, 1);
                break;
            default:
                m["emissiveFactor"] = new JsonArray(Huge(), 0, 0);
                m["doubleSided"] = true;
                break;
        }
    }

    private void Texture(JsonObject root)
    {
        var textures = Items(root, "textures");
        var samplers = Items(root, "samplers");
        var images = Items(root, "images");
        // There is no default, so a draw whose list is empty changes nothing.
        switch (Random.Next(5))
        {
            case 0 when textures.Count > 0:
                Pick(textures)["source"] = Reference(images.Count, null);
                break;
            case 1 when textures.Count > 0:
                Pick(textures)["sampler"] = Reference(samplers.Count, null);
                break;
            case 2 when samplers.Count > 0:
                var s = Pick(samplers);
                // The mipmap filters 9984 to 9987 are valid for minFilter only, so even a real
                // code can be wrong when it lands on magFilter.
                s[Pick(["magFilter", "minFilter"])] = Pick(Filters);
                s[Pick(["wrapS", "wrapT"])] = Pick(Wraps);
                break;
            case 3 when images.Count > 0:
                // The picture's view moved onto vertex data, or its type named wrongly.
                var image = Pick(images);
                if (Random.Next(2) == 0)
                {
                    image["bufferView"] = Reference(Items(root, "bufferViews").Count, null);
                }
                else
                {
                    image["mimeType"] = Pick(["image/jpeg", "image/ktx2", "text/plain"]);
                }

                break;
            case 4 when images.Count > 0:
                var i = Pick(images);
                // glTF lets an image have a view or a uri but not both, so the view goes and the
                // uri is what gets tested.
                i.Remove("bufferView");
                i["uri"] = Pick(["data:image/png;base64,AAAA", "data:image/png;base64,!!", "missing.png"]);
                break;
        }
    }

    private void Animation(JsonObject root)
    {
        var animations = Items(root, "animations");
        if (animations.Count == 0)
        {
            return;
        }

        var animation = Pick(animations);
        var channels = Items(animation, "channels");
        var samplers = Items(animation, "samplers");
        var accessors = Items(root, "accessors").Count;
        switch (Random.Next(4))
        {
            case 0 when channels.Count > 0:
                var target = (Pick(channels)["target"] ??= new JsonObject()).AsObject();
                if (Random.Next(2) == 0)
                {
                    // A channel aimed at another node may clash with one that already drives the
                    // same property there.
                    target["node"] = Reference(Items(root, "nodes").Count, Int(target["node"]));
                }
                else
                {
                    target["path"] = Pick(["translation", "rotation", "scale", "weights", "pointer"]);
                }

                break;
            case 1 when channels.Count > 0:
                Pick(channels)["sampler"] = Reference(samplers.Count, null);
                break;
            case 2 when samplers.Count > 0:
                // Keys and values must agree in number, and an accessor picked at random breaks
                // that or brings the wrong type.
                Pick(samplers)[Pick(["input", "output"])] = Reference(accessors, null);
                break;
            case 3 when samplers.Count > 0:
                // Changing the name alone changes how many values are needed: CUBICSPLINE takes
                // three per key, so 10 keys with 10 values fall 20 short. Lower-case linear is no
                // glTF name.
                Pick(samplers)["interpolation"] = Pick(["STEP", "CUBICSPLINE", "LINEAR", "linear"]);
                break;
        }
    }

    private void Scene(JsonObject root)
    {
        var scenes = Items(root, "scenes");
        if (Random.Next(2) == 0 || scenes.Count == 0)
        {
            // Also the fallback when there are no scenes, where any index is out of range.
            root["scene"] = Reference(scenes.Count, 0);
            return;
        }

        var nodes = (Pick(scenes)["nodes"] ??= new JsonArray()).AsArray();
        // The added root may already be listed or be another node's child, both of which glTF
        // forbids.
        nodes.Add(Reference(Items(root, "nodes").Count, null));
    }

    /// <summary>An index into a list of <paramref name="count"/>: mostly one that exists, else one past the end, negative or huge.</summary>
    private JsonNode Reference(int count, int? current) => Random.Next(20) switch
    {
        < 14 when count > 0 => Random.Next(count),
        < 17 when count > 0 => current is { } c ? (c + 1) % count : Random.Next(count),
        17 => count,
        18 => -1,
        _ => Random.Next(2) == 0 ? int.MaxValue : 4294967296L,
    };

    /// <summary>An offset or length pushed off by a little, a lot, to zero, negative or past any size.</summary>
    private JsonNode Number(long current) => Random.Next(14) switch
    {
        0 or 1 => current + 1,
        2 => current - 1,
        3 => current * 2,
        4 => current / 2,
        5 => 0,
        6 => -1,
        7 => -current,
        8 => int.MaxValue,
        9 => Random.Next(2) == 0 ? 4294967296L : 1e30,
        10 or 11 => current + (Random.Next(1, 64) * 4),
        _ => current + Random.Next(1, 4),
    };

    /// <summary>An item count that still fits an int: a little more or less, none, double, or far past the data.</summary>
    private JsonNode Count(long current) => Random.Next(8) switch
    {
        0 or 1 => current + Random.Next(1, 4),
        2 => Math.Max(0, current - Random.Next(1, 4)),
        3 => 0,
        4 => current * 2,
        5 => current / 2,
        6 => 1_000_000_000,
        _ => int.MaxValue,
    };

    /// <summary>
    /// 3.4e38 is just within a float's range, while 1e300 fits a double but becomes infinity as a
    /// float.
    /// </summary>
    private double Huge() => Pick([1e30, -1e30, 3.4e38, 1e300]);

    /// <summary>
    /// Throws on an empty list, so callers check the count first or pass a fixed list.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];

    /// <summary>
    /// Reads whole numbers however they are written: 12 and 12.0 both give 12, while 1.5, 1e30, a
    /// string or a missing node give null.
    /// </summary>
    internal static int? Int(JsonNode? node) => node is JsonValue v && v.TryGetValue<int>(out var i) ? i : node is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && Math.Abs(x) < int.MaxValue ? (int)x : null;

    /// <summary>
    /// The list is new but its objects are the tree's own: edits to an item reach the model,
    /// changes to the list don't. A missing or wrongly typed property gives an empty list.
    /// </summary>
    internal static List<JsonObject> Items(JsonObject root, string name) =>
        root[name] is JsonArray a ? [.. a.OfType<JsonObject>()] : [];

    internal static int Add(JsonObject root, string name, JsonObject item)
    {
        if (root[name] is not JsonArray list)
        {
            root[name] = list = [];
        }

        list.Add(item);
        return list.Count - 1;
    }

    /// <summary>Bytes added at the end of the binary chunk (on a four-byte boundary) with a view of their own.</summary>
    internal static int Append(JsonObject root, ref byte[] bin, byte[] bytes)
    {
        // Rounds up to a multiple of four: 13 becomes 16, and 16 stays. The bytes in the gap are
        // zero.
        var at = (bin.Length + 3) & ~3;
        var grown = new byte[at + bytes.Length];
        bin.CopyTo(grown, 0);
        bytes.CopyTo(grown, at);
        bin = grown;
        if (Items(root, "buffers").FirstOrDefault() is { } buffer)
        {
            // Kept in step with the chunk, as the new view would otherwise lie past the buffer's
            // declared end.
            buffer["byteLength"] = bin.Length;
        }

        return Add(root, "bufferViews", new JsonObject { ["buffer"] = 0, ["byteOffset"] = at, ["byteLength"] = bytes.Length });
    }

    /// <summary>
    /// Expects a whole .glb with a JSON chunk followed by a binary one; the slices throw if the
    /// lengths don't fit.
    /// </summary>
    public static (JsonObject Json, byte[] Bin) Split(byte[] glb)
    {
        // A 12-byte file header comes first, then the JSON chunk's length at 12, its type at 16
        // and its text at 20.
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonMutator.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength)).AsObject();
        var binAt = 20 + jsonLength;
        var binLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt));
        // Skips the chunk's own length and type: with 1000 bytes of JSON the chunk starts at 1020
        // and its data at 1028. The range makes a copy, so edits don't touch the input.
        return (json, glb[(binAt + 8)..(binAt + 8 + binLength)]);
    }

    /// <summary>A .glb of the tree and chunk: lengths in the header and chunks as they are, each chunk padded to four bytes.</summary>
    public static byte[] Join(JsonNode json, byte[] bin) => GlbChunks.Pack(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);
}
