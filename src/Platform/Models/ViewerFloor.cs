using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>The viewer's floor: a matte square of side 1 on y = 0, scaled to the model, taking its shadow.</summary>
internal static class ViewerFloor
{
    public static ModelAsset Model()
    {
        Vector3[] positions = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f)];
        var bounds = new Bounds(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f));
        var square = new MeshPrimitive
        {
            Positions = positions,
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Indices = [0, 2, 1, 1, 2, 3],
            Material = 0,
            Bounds = bounds,
        };

        // Seen from below too, so a view from under the model still has a floor.
        var matte = new ModelMaterial { Name = "floor", BaseColour = new Vector4(0.09f, 0.1f, 0.11f, 1f), Metallic = 0f, Roughness = 0.85f, DoubleSided = true };
        ModelNode[] nodes = [new("floor", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0) { Path = "floor" }];
        return new ModelAsset("viewer floor", nodes, [new ModelMesh("floor", [square], bounds)], [matte], [], []) { Bounds = bounds };
    }
}
