using System.Numerics;
using SharpGLTF.Schema2;

namespace Showroom.Tests.Models;

/// <summary>
/// A bar two units tall bent by a skin of two joints: "root" at the foot and "tip" one unit up.
/// Its six vertices lie in pairs at heights 0, 1 and 2 (x 0 and 1): the foot follows the root,
/// the middle both joints half each, the top the tip. Extra joints (unused by any vertex) make
/// the skin as big as a test wants; a morph target lifts the top pair by <see cref="Lift"/>.
/// </summary>
internal static class SkinFixture
{
    public const float Lift = 0.5f;

    public static readonly Vector3[] Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 2, 0), new(1, 2, 0)];

    public static readonly int[] Triangles = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5];

    public static GltfFixture Bar(Vector4[]? weights = null, byte[]? joints = null, int extraJoints = 0, int targetItems = 6, float[]? meshWeights = null, float[]? nodeWeights = null)
    {
        var f = new GltfFixture();
        var mesh = f.Mesh("bar", Positions, Triangles);
        var p = mesh.Primitives[0];
        // Seen from either side: the bar is one sheet, red to stand out from the viewer's grey floor.
        var sheet = f.Root.CreateMaterial("sheet");
        sheet.InitializePBRMetallicRoughness();
        var colour = sheet.FindChannel("BaseColor")!.Value;
        colour.Parameters[0].Value = new Vector4(0.9f, 0.05f, 0.05f, 1f);
        sheet.DoubleSided = true;
        p.Material = sheet;
        p.SetVertexAccessor("NORMAL", f.Vertices(DimensionType.VEC3, Enumerable.Repeat(Vector3.UnitZ, 6).ToArray()));
        p.SetVertexAccessor("JOINTS_0", f.Vertices(DimensionType.VEC4, joints ?? [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], EncodingType.UNSIGNED_BYTE));
        p.SetVertexAccessor("WEIGHTS_0", f.Vertices(DimensionType.VEC4, weights ?? [Vector4.UnitX, Vector4.UnitX, new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), Vector4.UnitX, Vector4.UnitX]));
        var lift = new Vector3[targetItems];
        lift[^1] = lift[^2] = new Vector3(0, Lift, 0);
        p.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = f.Vertices(DimensionType.VEC3, lift) });
        if (meshWeights != null)
        {
            mesh.SetMorphWeights(SharpGLTF.Transforms.SparseWeight8.Create(meshWeights));
        }

        var root = f.Scene.CreateNode("root");
        var tip = root.CreateNode("tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var extra = Enumerable.Range(0, extraJoints).Select(i => tip.CreateNode($"extra {i}")).ToArray();
        var bar = f.Scene.CreateNode("bar");
        bar.Mesh = mesh;
        if (nodeWeights != null)
        {
            bar.SetMorphWeights(SharpGLTF.Transforms.SparseWeight8.Create(nodeWeights));
        }

        var skin = f.Root.CreateSkin("arm");
        skin.BindJoints(new[] { root, tip }.Concat(extra).ToArray());
        bar.Skin = skin;
        return f;
    }
}
