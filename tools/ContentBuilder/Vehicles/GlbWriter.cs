/*
 * Turns a PartNode tree and its rotation clips into the bytes of one GLB. Write walks the tree
 * depth first, creating a glTF node per part and building meshes and materials on first use, then
 * adds the clips, which look their targets up among the nodes already made. Positions, normals,
 * rotations and key frames go through Mirror and triangles through Indices; these changes belong
 * together, and dropping one would leave parts misplaced or inside out.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// Writes a node tree built in engine space (left-handed, Y up, Z forward) as a glTF binary, which
/// is right-handed: X is mirrored, rotations become (x, -y, -z, w) and triangles wind the other way,
/// so a reader that converts back gets the tree it was built from.
/// </summary>
internal static class GlbWriter
{
    public static byte[] Write(PartNode root, IReadOnlyList<ClipData> clips, Func<Finish, FinishLook> look)
    {
        var model = ModelRoot.CreateModel();
        var materials = new Dictionary<Finish, Material>();
        // Keyed by instance, so parts sharing one MeshData, such as a wheel used at several
        // corners, share one glTF mesh.
        var meshes = new Dictionary<MeshData, Mesh>(ReferenceEqualityComparer.Instance);
        var nodes = new Dictionary<PartNode, Node>(ReferenceEqualityComparer.Instance);
        var scene = model.UseScene("Scene");

        Material MaterialFor(Finish finish)
        {
            if (!materials.TryGetValue(finish, out var material))
            {
                material = CreateMaterial(model, finish.ToString(), look(finish));
                materials.Add(finish, material);
            }

            return material;
        }

        Mesh? MeshFor(MeshData? data)
        {
            // A glTF mesh needs at least one primitive, so an empty one is left out; the node
            // itself stays and can still carry children.
            if (data == null || data.IsEmpty)
            {
                return null;
            }

            if (!meshes.TryGetValue(data, out var mesh))
            {
                mesh = model.CreateMesh(data.Name);
                foreach (var primitive in data.Primitives)
                {
                    var target = mesh.CreatePrimitive();
                    // glTF requires minimum and maximum on POSITION, but not on NORMAL.
                    target.SetVertexAccessor("POSITION", Vectors(model, primitive.Positions.Select(Mirror), bounds: true));
                    target.SetVertexAccessor("NORMAL", Vectors(model, primitive.Normals.Select(Mirror), bounds: false));
                    target.SetIndexAccessor(Indices(model, primitive.Indices));
                    target.Material = MaterialFor(primitive.Finish);
                }

                meshes.Add(data, mesh);
            }

            return mesh;
        }

        void AddNode(PartNode part, Node target)
        {
            // Add throws if the same PartNode is reached twice, so the input must be a real tree.
            nodes.Add(part, target);
            target.LocalTransform = new AffineTransform(Vector3.One, Mirror(part.Rotation), Mirror(part.Position));
            target.Mesh = MeshFor(part.Mesh);
            foreach (var child in part.Children)
            {
                AddNode(child, target.CreateNode(child.Name));
            }
        }

        AddNode(root, scene.CreateNode(root.Name));
        foreach (var clip in clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var channel in clip.Channels)
            {
                // Keyed by time: if a clip repeats a time, the later rotation wins.
                var keys = new Dictionary<float, Quaternion>();
                for (var k = 0; k < channel.Times.Length; k++)
                {
                    // An animated rotation replaces the node's own in glTF, so the rest rotation
                    // is multiplied in. The clip's turn applies first, in the part's own axes; an
                    // identity key therefore gives the rest pose.
                    keys[channel.Times[k]] = Mirror(channel.Node.Rotation * channel.Rotations[k]);
                }

                // The channel's node must belong to the tree under root, or this lookup throws.
                // True asks for linear interpolation between keys.
                animation.CreateRotationChannel(nodes[channel.Node], keys, true);
            }
        }

        // Each accessor brought its own byte array, while a GLB holds a single binary chunk, so
        // the buffers are joined before writing.
        model.MergeBuffers();
        return [.. model.WriteGLB()];
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X reverses turns about Y and Z but keeps those about X: a quarter turn about Y
    /// taking +Z to +X becomes one taking +Z to -X.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Material CreateMaterial(ModelRoot model, string name, FinishLook look)
    {
        var material = model.CreateMaterial(name);
        // Must come first: it creates the channels that the lookups below assume are present.
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.Parameters[0].Value = look.BaseColour;
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", look.Metallic);
        metalRough.SetFactor("RoughnessFactor", look.Roughness);
        if (look.Emissive != Vector3.Zero)
        {
            material.FindChannel("Emissive")!.Value.Parameters[0].Value = look.Emissive;
        }

        material.Alpha = look.Blend ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        material.DoubleSided = look.DoubleSided;
        return material;
    }

    private static Accessor Vectors(ModelRoot model, IEnumerable<Vector3> values, bool bounds)
    {
        var array = values.ToArray();
        var bytes = MemoryMarshal.AsBytes(array.AsSpan()).ToArray();
        // The stride of 12 bytes is three 4-byte floats, matching Vector3 packed without gaps.
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, array.Length, new AttributeFormat(DimensionType.VEC3));
        if (bounds)
        {
            accessor.UpdateBounds();
        }

        return accessor;
    }

    /// <summary>Indices with each triangle's winding reversed, as mirroring X requires.</summary>
    private static Accessor Indices(ModelRoot model, IReadOnlyList<uint> indices)
    {
        // The count must be a multiple of three, as PrimitiveData.Triangle ensures; a leftover
        // index would read past the end. Corners 4, 5, 6 become 4, 6, 5.
        var flipped = new uint[indices.Count];
        for (var k = 0; k < indices.Count; k += 3)
        {
            flipped[k] = indices[k];
            flipped[k + 1] = indices[k + 2];
            flipped[k + 2] = indices[k + 1];
        }

        var bytes = MemoryMarshal.AsBytes(flipped.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, flipped.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
