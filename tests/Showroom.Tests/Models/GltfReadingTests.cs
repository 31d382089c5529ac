/*
 * Checks GltfReader against models built with GltfFixture: a test writes a model to bytes, reads
 * it back as a ModelAsset and compares that with the values put in. The thread through the tests
 * is the change of space: a model's right is -X in the file and +X in the engine, so X is negated,
 * rotations about Y and Z turn the other way, and triangles are rewound. A triangle primitive
 * without normals comes back with its vertices unshared, so tests that count on the file's vertex
 * order supply normals.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Showroom.Platform.Models;
using Showroom.Tests.Content;
using SkiaSharp;
using AlphaMode = Showroom.Platform.Models.AlphaMode;
using GltfAlpha = SharpGLTF.Schema2.AlphaMode;

namespace Showroom.Tests.Models;

public sealed class GltfReadingTests
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the messages gathered here come from that
    /// case's reads alone.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>
    /// The defaults suit data that carries its buffers and images inside itself. A .gltf with
    /// satellites needs files, and a path within them that its relative uris start from.
    /// </summary>
    private ModelAsset Read(byte[] data, IAssetFiles? files = null, string path = "m.glb") => GltfReader.Read(data, path, files, "test.glb", _log.Add);

    /// <summary>
    /// The change from file space to engine space for points and directions alike. Applied twice it
    /// gives the vector back.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A textured triangle: the same model whichever way its buffers are carried.</summary>
    private static GltfFixture TexturedTriangle()
    {
        var f = new GltfFixture();
        var mesh = f.Mesh("tri", GltfFixture.Triangle, [0, 1, 2]);
        var p = mesh.Primitives[0];
        // With normals present the reader keeps the three vertices shared and in file order, which
        // the position and index checks rely on.
        p.SetVertexAccessor("NORMAL", f.Vertices(DimensionType.VEC3, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }));
        p.SetVertexAccessor("TEXCOORD_0", f.Vertices(DimensionType.VEC2, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) }));
        var material = f.Root.CreateMaterial("paint");
        // Has to come before FindChannel("BaseColor"), since it sets up the block that channel
        // belongs to.
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.SetTexture(0, f.Texture(GltfFixture.Picture(4, 2, new SKColor(255, 0, 0))));
        p.Material = material;
        f.Scene.CreateNode("tri").Mesh = mesh;
        return f;
    }

    /// <summary>
    /// One fixture is carried three ways and held to one set of expectations. Only the .gltf case
    /// passes files, because its .bin and picture lie beside it in "models"; the data URI case
    /// hands over JSON text with nothing to resolve outside it.
    /// </summary>
    [Theory]
    [InlineData("glb")]
    [InlineData("gltf+bin")]
    [InlineData("data uri")]
    public void The_three_buffer_kinds_read_to_the_same_model(string kind)
    {
        using var folder = new TempFolder();
        var f = TexturedTriangle();
        var files = new FolderAssetFiles(folder.Root);
        var asset = kind switch
        {
            "glb" => Read(f.Glb()),
            "gltf+bin" => Read(File.ReadAllBytes(f.SaveGltf(folder.PathOf("models"), "tri")), files, "models/tri.gltf"),
            _ => Read(f.EmbeddedGltf()),
        };

        var p = Assert.Single(asset.Meshes[0].Primitives);
        Assert.Equal(GltfFixture.Triangle.Select(Mirror), p.Positions);
        // Negating X turns a counter-clockwise triangle clockwise, so the last two corners swap:
        // (0 1 2) becomes (0 2 1). The texture coordinates below stay as the file has them.
        Assert.Equal([0u, 2u, 1u], p.Indices);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)], p.Uv0!);
        var texture = asset.Textures[asset.Materials[p.Material].BaseColourTexture!.Value.Texture];
        // The sides differ, 4 by 2, so a mix-up of width and height would show. The picture is a
        // PNG, which lets the first pixel be compared exactly.
        Assert.Equal((4, 2), (texture.Image.Width, texture.Image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Image.Pixels[..4]);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Checks the node list first (paths, parents, meshes, roots), then the geometry: a point
    /// placed through each node's chain has to land where the file's world matrix puts it, with X
    /// negated.
    /// </summary>
    [Fact]
    public void Nodes_keep_their_hierarchy_and_placements_mirrored_with_matrix_nodes_split()
    {
        var f = new GltfFixture();
        var mesh = f.Mesh("tri", GltfFixture.Triangle);
        var body = f.Scene.CreateNode("body");
        // The uneven scale (2, 1, 1) above rotated children shears their world matrices. No single
        // position, rotation and scale can express that, so the comparison below holds only if the
        // parent chain is kept.
        body.LocalTransform = new AffineTransform(new Vector3(2, 1, 1), Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, -0.3f), new Vector3(1, 2, 3));
        var door = body.CreateNode("door");
        // Stored as a matrix, not as separate parts. It is built from an even scale, a rotation
        // and a move, so it can be split into those three without loss.
        door.LocalMatrix = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitZ, 0.7f) * Matrix4x4.CreateTranslation(-1, 0.5f, 2);
        door.Mesh = mesh;
        var wheel = body.CreateNode("wheel");
        wheel.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f), new Vector3(0.3f, 0, -1));
        // A second "wheel" under the same parent, and after it a root without a name: the two
        // cases where a path cannot simply be made of names.
        body.CreateNode("wheel").Mesh = mesh;
        f.Scene.CreateNode("");

        var asset = Read(f.Glb());

        // A repeated sibling name gets "#2", and a nameless node is called after its index, here
        // 4. Nodes keep the file's order, which lets the loop below pair both lists by index.
        Assert.Equal(["body", "body/door", "body/wheel", "body/wheel#2", "node 4"], asset.Nodes.Select(n => n.Path));
        // -1 stands for no parent here, and for no mesh in the next check.
        Assert.Equal([-1, 0, 0, 0, -1], asset.Nodes.Select(n => n.Parent));
        Assert.Equal([-1, 0, -1, 0, -1], asset.Nodes.Select(n => n.Mesh));
        Assert.Equal([0, 4], asset.Roots);

        // Each node's world placement, applied to a point, lands where the file's puts it, mirrored.
        var gltfNodes = ModelRoot.ParseGLB(f.Glb()).LogicalNodes;
        for (var i = 0; i < asset.Nodes.Count; i++)
        {
            var point = new Vector3(0.3f, -0.7f, 1.9f);
            var expected = Mirror(Vector3.Transform(point, gltfNodes[i].WorldMatrix));
            // The point is mirrored before the engine's placement and the expected one after the
            // file's, so both end in engine space. The tolerance allows for rounding in the split
            // matrix and the product of the chain.
            var actual = Vector3.Transform(Mirror(point), EngineWorld(asset, i));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{asset.Nodes[i].Path}: {actual} instead of {expected}");
        }

        // The model's box is that of each mesh node's box corners where the file places them, mirrored.
        var box = Enumerable.Range(0, 8).Select(c => new Vector3(c & 1, (c >> 1) & 1, 0)).ToList();
        // The triangle's box runs from (0, 0, 0) to (1, 1, 0). Bits 0 and 1 of c pick X and Y, so
        // 0 to 7 gives each of the four corners twice. Corner (1, 1, 0) is not a vertex of the
        // triangle, so the expected bounds can be wider than ones drawn tightly around the placed
        // vertices.
        var corners = gltfNodes.Where(n => n.Mesh != null).SelectMany(n => box.Select(p => Mirror(Vector3.Transform(p, n.WorldMatrix)))).ToList();
        Assert.True(Vector3.Distance(corners.Aggregate(Vector3.Min), asset.Bounds.Min) < 1e-4f, $"{asset.Bounds.Min}");
        Assert.True(Vector3.Distance(corners.Aggregate(Vector3.Max), asset.Bounds.Max) < 1e-4f, $"{asset.Bounds.Max}");
    }

    /// <summary>
    /// World matrix of a node in engine space, found by walking up through Parent to a root, where
    /// Parent is negative. It recurses once per level, so the parents must not form a loop.
    /// </summary>
    internal static Matrix4x4 EngineWorld(ModelAsset asset, int node)
    {
        var n = asset.Nodes[node];
        // System.Numerics multiplies row vectors from the left, so the factors apply in reading
        // order: scale, rotate, then move. The parent's matrix follows on the right for the same
        // reason.
        var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
        return n.Parent < 0 ? local : local * EngineWorld(asset, n.Parent);
    }

    /// <summary>
    /// Uses a model that differs between left and right, since a symmetric one would look the same
    /// with the mirroring left out. Position, rotation, normals and winding are each checked.
    /// </summary>
    [Fact]
    public void An_asymmetric_model_keeps_its_right_side_right_and_its_faces_facing_out()
    {
        // glTF: the model faces +Z and its right hand is -X. The engine faces +Z with +X on the right.
        var f = new GltfFixture();
        var mesh = f.Mesh("plate", GltfFixture.Triangle);
        var body = f.Scene.CreateNode("body");
        body.Mesh = mesh;
        var rightMirror = body.CreateNode("mirror_right");
        // At x = -1 it is on the model's right in the file. A quarter turn about +Y takes +Z to
        // +X, which is the model's left there.
        rightMirror.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(-1, 1, 0));

        var asset = Read(f.Glb());

        var mirror = asset.Nodes.Single(n => n.Name == "mirror_right");
        Assert.Equal(new Vector3(1, 1, 0), mirror.Position);
        // Turned a quarter towards the model's left in the file: its forward points to the left here too.
        var forward = Vector3.Transform(Vector3.UnitZ, mirror.Rotation);
        // In the file the forward of the turned node is +X; mirrored it is -X, the left side in
        // the engine. A rotation copied over unchanged would give +X.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), forward) < 1e-5f, forward.ToString());

        // The triangle faces +Z in the file; the normal computed from the engine's winding does too.
        var p = asset.Meshes[0].Primitives[0];
        Assert.All(p.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        // Corners are fetched through the indices, so the check holds whether or not the reader
        // unshared the vertices. With a = (0, 0, 0), b = (0, 1, 0) and c = (-1, 0, 0) the cross
        // product is (0, 0, 1).
        var (a, b, c) = (p.Positions[p.Indices[0]], p.Positions[p.Indices[1]], p.Positions[p.Indices[2]]);
        // Mirrored and rewound: the same cross product of the engine's winding still points out of the face.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), Vector3.UnitZ) > 0);
        Assert.Contains(new Vector3(-1, 0, 0), p.Positions);
    }

    /// <summary>
    /// Each row holds the file's mode, its indices (null for none), the vertex count, the topology
    /// expected and the indices expected. Triangles swap their last two corners, so the strip's (2
    /// 1 3) becomes (2 3 1) and the fan's (2 3 0) becomes (2 0 3). Lines and points have no winding
    /// and keep their order; a loop of three adds the closing segment 2 0.
    /// </summary>
    public static TheoryData<PrimitiveType, int[]?, int, PrimitiveTopology, uint[]> Topologies => new()
    {
        // glTF triangles in file order, reversed into the engine's winding.
        { PrimitiveType.TRIANGLES, null, 6, PrimitiveTopology.Triangles, [0, 2, 1, 3, 5, 4] },
        { PrimitiveType.TRIANGLES, [0, 1, 2, 2, 1, 3], 4, PrimitiveTopology.Triangles, [0, 2, 1, 2, 3, 1] },
        // Strip 0 1 2 3: triangles (0 1 2) and (2 1 3).
        { PrimitiveType.TRIANGLE_STRIP, [0, 1, 2, 3], 4, PrimitiveTopology.Triangles, [0, 2, 1, 2, 3, 1] },
        // Fan 0 1 2 3: triangles (1 2 0) and (2 3 0).
        { PrimitiveType.TRIANGLE_FAN, null, 4, PrimitiveTopology.Triangles, [1, 0, 2, 2, 0, 3] },
        { PrimitiveType.LINES, [0, 1, 2, 3], 4, PrimitiveTopology.Lines, [0, 1, 2, 3] },
        { PrimitiveType.LINE_STRIP, null, 3, PrimitiveTopology.Lines, [0, 1, 1, 2] },
        { PrimitiveType.LINE_LOOP, null, 3, PrimitiveTopology.Lines, [0, 1, 1, 2, 2, 0] },
        { PrimitiveType.POINTS, null, 3, PrimitiveTopology.Points, [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Topologies))]
    public void Strips_fans_and_loops_become_lists_in_engine_winding(PrimitiveType mode, int[]? indices, int vertices, PrimitiveTopology topology, uint[] expected)
    {
        var f = new GltfFixture();
        // Y alternates between 0 and 1, so no three neighbouring vertices lie on one line and the
        // triangles of the strip and fan have an area.
        var positions = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 2, 0)).ToArray();
        var mesh = f.Mesh("m", positions, indices, mode);
        // The same geometry once more in the same mesh, this time with normals. The primitive made
        // by f.Mesh has none, so both paths through the reader are covered by one read.
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", f.Vertices(DimensionType.VEC3, positions));
        p.SetVertexAccessor("NORMAL", f.Vertices(DimensionType.VEC3, positions.Select(_ => Vector3.UnitZ).ToArray()));
        if (indices != null)
        {
            p.SetIndexAccessor(f.Indices(indices));
        }

        p.DrawPrimitiveType = mode;
        f.Scene.CreateNode("n").Mesh = mesh;

        var primitives = Read(f.Glb()).Meshes[0].Primitives;

        Assert.Equal(2, primitives.Count);
        Assert.All(primitives, q => Assert.Equal(topology, q.Topology));
        // The second primitive has normals, so its vertices stay shared and the indices show the conversion.
        Assert.Equal(expected, primitives[1].Indices);
    }

    /// <summary>
    /// Covers both sources of normals in one mesh: the first primitive has none and gets one per
    /// face, the second brings its own and only has X negated.
    /// </summary>
    [Fact]
    public void Missing_normals_are_computed_flat_and_given_ones_are_mirrored()
    {
        var f = new GltfFixture();
        // A quad folded along its diagonal: two faces, two normals, sharing two vertices.
        var quad = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 1) };
        // Vertices 1 and 2 belong to both faces. One vertex cannot hold two flat normals, so the
        // four vertices have to become six.
        var mesh = f.Mesh("folded", quad, [0, 1, 2, 2, 1, 3]);
        var lit = mesh.CreatePrimitive();
        lit.SetVertexAccessor("POSITION", f.Vertices(DimensionType.VEC3, GltfFixture.Triangle));
        lit.SetVertexAccessor("NORMAL", f.Vertices(DimensionType.VEC3, new[] { Vector3.UnitX, Vector3.UnitY, Vector3.Normalize(new Vector3(1, 0, 1)) }));
        f.Scene.CreateNode("n").Mesh = mesh;

        var primitives = Read(f.Glb()).Meshes[0].Primitives;

        var flat = primitives[0];
        // Three corners for each of two triangles. They are laid out in drawing order, which is
        // why the indices simply count from 0 to 5.
        Assert.Equal(6, flat.Positions.Length);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (uint)i), flat.Indices);
        Assert.All(flat.Normals[..3], n => Assert.Equal(Vector3.UnitZ, n));
        // The second face is (2 1 3) in the file. Its edges from vertex 2 are (1, -1, 0) and (1,
        // 0, 1), with cross product (-1, -1, 1), so the engine's normal is (1, -1, 1) scaled to
        // length 1.
        var second = Mirror(Vector3.Normalize(Vector3.Cross(quad[1] - quad[2], quad[3] - quad[2])));
        Assert.All(flat.Normals[3..], n => Assert.True(Vector3.Distance(second, n) < 1e-5f, n.ToString()));
        Assert.Equal([-Vector3.UnitX, Vector3.UnitY, Vector3.Normalize(new Vector3(-1, 0, 1))], primitives[1].Normals);
    }

    /// <summary>
    /// Puts integer encodings, a sparse patch and tangents on one triangle. Normals are given as
    /// well, so the vertices read back keep the file's order and can be checked by index.
    /// </summary>
    [Fact]
    public void Normalized_integer_attributes_and_sparse_accessors_read_as_floats()
    {
        var f = new GltfFixture();
        var mesh = f.Mesh("m", GltfFixture.Triangle);
        var p = mesh.Primitives[0];
        p.SetVertexAccessor("NORMAL", f.Vertices(DimensionType.VEC3, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }));
        // Unsigned shorts are divided by 65535: 65535 reads as 1 and 32768 as about 0.50001, which
        // is why the check below rounds to three places.
        p.SetVertexAccessor("TEXCOORD_0", f.Vertices(DimensionType.VEC2, new ushort[] { 0, 0, 65535, 0, 0, 32768 }, EncodingType.UNSIGNED_SHORT, normalized: true));
        // Signed shorts are divided by 32767: 6553 gives about 0.2 and 13107 about 0.4.
        p.SetVertexAccessor("TEXCOORD_1", f.Vertices(DimensionType.VEC2, new short[] { 32767, 32767, 0, 0, 6553, 13107 }, EncodingType.SHORT, normalized: true));
        // Bytes are divided by 255, so the last alpha, 51, reads as 0.2.
        p.SetVertexAccessor("COLOR_0", f.Vertices(DimensionType.VEC4, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 51 }, EncodingType.UNSIGNED_BYTE, normalized: true));
        var tangents = f.Vertices(DimensionType.VEC4, new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, -1), new Vector4(0, 0, 1, 1) });
        p.SetVertexAccessor("TANGENT", tangents);
        // A sparse patch moves the third position up.
        p.GetVertexAccessor("POSITION").CreateSparseData(new Dictionary<int, Vector3> { [2] = new Vector3(0.5f, 5, 0) });
        f.Scene.CreateNode("n").Mesh = mesh;

        var q = Read(f.Glb()).Meshes[0].Primitives[0];

        // The patched (0.5, 5, 0) with X negated: the patch has to be applied over the base data,
        // whose third position was (0, 1, 0).
        Assert.Equal(new Vector3(-0.5f, 5, 0), q.Positions[2]);
        Assert.Equal(new Vector2(1, 0), q.Uv0![1]);
        Assert.Equal(0.5f, q.Uv0[2].Y, 3);
        Assert.Equal(0.2f, q.Uv1![2].X, 3);
        Assert.Equal(0.4f, q.Uv1[2].Y, 3);
        Assert.Equal(new Vector4(0, 1, 0, 1), q.Colours![1]);
        Assert.Equal(0.2f, q.Colours[2].W, 3);
        // X mirrored, the sign kept; -cross(N, T) * w is then the file's bitangent mirrored.
        Assert.Equal([new Vector4(-1, 0, 0, 1), new Vector4(0, 1, 0, -1), new Vector4(0, 0, 1, 1)], q.Tangents!);
        var n = Vector3.UnitZ;
        var fileBitangent = Vector3.Cross(n, Vector3.UnitX) * 1;
        // With N = +Z and T = -X the cross product is -Y, and the minus sign turns it into +Y. The
        // file's cross(+Z, +X) is +Y too, and mirroring X leaves it so. Mirroring flips the sense
        // of a cross product, hence the extra sign while w is kept.
        var engineBitangent = -Vector3.Cross(q.Normals[0], new Vector3(q.Tangents![0].X, q.Tangents[0].Y, q.Tangents[0].Z)) * q.Tangents[0].W;
        Assert.Equal(Mirror(fileBitangent), engineBitangent);
    }

    /// <summary>
    /// Two materials on two primitives of one mesh: "glass" carries factors and no texture, "paint"
    /// carries textures, coordinate sets and a cutoff. Each value differs from its neighbours, so
    /// one stored in another's place is noticed.
    /// </summary>
    [Fact]
    public void Materials_keep_factors_textures_sets_alpha_modes_and_samplers()
    {
        var f = new GltfFixture();
        // Wrap modes differ between S and T to expose a swap. The JPEG below names no sampler
        // settings and so shows the reader's defaults.
        var png = f.Texture(GltfFixture.Picture(2, 2, SKColors.White), TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.MIRRORED_REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        var jpeg = f.Texture(GltfFixture.Picture(8, 8, SKColors.Gray, SKEncodedImageFormat.Jpeg));
        var glass = f.Root.CreateMaterial("glass");
        glass.InitializePBRMetallicRoughness();
        glass.Alpha = GltfAlpha.BLEND;
        glass.DoubleSided = true;
        glass.FindChannel("BaseColor")!.Value.Parameters[0].Value = new Vector4(0.2f, 0.3f, 0.4f, 0.25f);
        // Parameter 0 of this channel is the metallic factor and parameter 1 the roughness, as the
        // check on g confirms.
        glass.FindChannel("MetallicRoughness")!.Value.Parameters[0].Value = 0.1f;
        glass.FindChannel("MetallicRoughness")!.Value.Parameters[1].Value = 0.05f;
        var paint = f.Root.CreateMaterial("paint");
        paint.InitializePBRMetallicRoughness();
        paint.Alpha = GltfAlpha.MASK;
        paint.AlphaCutoff = 0.3f;
        paint.FindChannel("BaseColor")!.Value.SetTexture(0, png);
        paint.FindChannel("MetallicRoughness")!.Value.SetTexture(0, jpeg);
        // The first argument is the texture coordinate set. Occlusion and emission use set 1, base
        // colour set 0, and the reader has to keep the number for each slot.
        paint.FindChannel("Occlusion")!.Value.SetTexture(1, jpeg);
        paint.FindChannel("Emissive")!.Value.SetTexture(1, png);
        paint.FindChannel("Emissive")!.Value.Parameters[0].Value = new Vector3(1, 0.5f, 0);
        paint.FindChannel("Normal")!.Value.SetTexture(0, jpeg);
        paint.FindChannel("Normal")!.Value.Parameters[0].Value = 0.7f;
        var mesh = f.Mesh("m", GltfFixture.Triangle);
        mesh.Primitives[0].Material = glass;
        f.Primitive(mesh, GltfFixture.Triangle).Material = paint;
        f.Scene.CreateNode("n").Mesh = mesh;

        var asset = Read(f.Glb());

        var g = asset.Materials[asset.Meshes[0].Primitives[0].Material];
        Assert.Equal((AlphaMode.Blend, true, 0.1f, 0.05f), (g.AlphaMode, g.DoubleSided, g.Metallic, g.Roughness));
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.4f, 0.25f), g.BaseColour);
        Assert.Null(g.BaseColourTexture);
        var p = asset.Materials[asset.Meshes[0].Primitives[1].Material];
        Assert.Equal((AlphaMode.Mask, 0.3f, false), (p.AlphaMode, p.AlphaCutoff, p.DoubleSided));
        Assert.Equal(new Vector3(1, 0.5f, 0), p.Emissive);
        Assert.Equal(0.7f, p.NormalScale);
        Assert.Equal((0, 1, 1), (p.BaseColourTexture!.Value.TexCoord, p.OcclusionTexture!.Value.TexCoord, p.EmissiveTexture!.Value.TexCoord));
        var sampled = asset.Textures[p.BaseColourTexture!.Value.Texture];
        // A plain NEAREST minification filter uses no mipmaps, so the flag is false. The JPEG's
        // default filters read as linear with mipmaps.
        Assert.Equal((TextureWrap.ClampToEdge, TextureWrap.MirroredRepeat, TextureFilter.Nearest, TextureFilter.Nearest, false), (sampled.WrapS, sampled.WrapT, sampled.MagFilter, sampled.MinFilter, sampled.Mipmaps));
        var photo = asset.Textures[p.MetallicRoughnessTexture!.Value.Texture];
        Assert.Equal((8, 8, TextureWrap.Repeat, TextureFilter.Linear, true), (photo.Image.Width, photo.Image.Height, photo.WrapS, photo.MagFilter, photo.Mipmaps));
        // Two slots that use one texture of the file have to lead to the same object, not to equal
        // copies.
        Assert.Same(photo, asset.Textures[p.OcclusionTexture.Value.Texture]);
    }

    /// <summary>
    /// One clip with three channels, each with another interpolation and its own key times. Values
    /// are compared as the flat float arrays the reader delivers.
    /// </summary>
    [Fact]
    public void Clips_read_in_engine_space_with_their_interpolation()
    {
        var f = new GltfFixture();
        var door = f.Scene.CreateNode("door");
        var open = f.Root.CreateAnimation("open");
        open.CreateTranslationChannel(door, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = new Vector3(2, 1, 3) });
        open.CreateRotationChannel(door, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [2] = new Quaternion(0.1f, 0.2f, 0.3f, 0.927f) }, linear: false);
        // Each key is a tuple of incoming tangent, value and outgoing tangent, which makes the
        // channel a cubic spline.
        open.CreateScaleChannel(door, new Dictionary<float, (Vector3, Vector3, Vector3)> { [0] = (Vector3.Zero, Vector3.One, new Vector3(1, 0, 0)), [0.5f] = (Vector3.One, new Vector3(2), Vector3.Zero) });

        var clip = Assert.Single(Read(f.Glb()).Clips);

        // The length is the latest key of all the channels: translation ends at 1, scale at 0.5
        // and rotation at 2.
        Assert.Equal(("open", 2f), (clip.Name, clip.Length));
        var t = clip.Channels.Single(c => c.Path == AnimationPath.Translation);
        Assert.Equal((0, Interpolation.Linear), (t.Node, t.Interpolation));
        // Three floats per key with X negated: (2, 1, 3) becomes (-2, 1, 3).
        Assert.Equal([0f, 0, 0, -2, 1, 3], t.Values);
        var r = clip.Channels.Single(c => c.Path == AnimationPath.Rotation);
        Assert.Equal(Interpolation.Step, r.Interpolation);
        // Four floats per key in the order x, y, z, w. Mirroring X keeps a turn about X and
        // reverses those about Y and Z, so y and z change sign.
        Assert.Equal([0f, 0, 0, 1, 0.1f, -0.2f, -0.3f, 0.927f], r.Values);
        var s = clip.Channels.Single(c => c.Path == AnimationPath.Scale);
        // Two keys of three vectors with three floats each make 18 values. Times still holds one
        // entry per key.
        Assert.Equal((Interpolation.CubicSpline, 18), (s.Interpolation, s.Values.Length));
        Assert.Equal([0f, 0.5f], s.Times);
    }
}
