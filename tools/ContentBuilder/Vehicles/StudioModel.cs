using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>The studio the vehicles stand in: a wide floor and a low round plinth whose top is the vehicle's ground.</summary>
public static class StudioModel
{
    public const string File = "models/studio.glb";

    public const float PlinthHeight = 0.12f;

    public const float PlinthRadius = 3.4f;

    public const float FloorRadius = 16f;

    /// <summary>The floor at y = 0 and the plinth on it, centred on the origin.</summary>
    public static byte[] Glb()
    {
        var floor = new MeshData("Floor");
        Shapes.Lathe(floor[Finish.Floor], Vector3.Zero, [new(FloorRadius, 0), new(0, 0)], 96, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        var plinth = new MeshData("Plinth");
        var edge = 0.02f;
        Shapes.Lathe(
            plinth[Finish.Trim],
            Vector3.Zero,
            [new(PlinthRadius + edge, 0), new(PlinthRadius + edge, PlinthHeight - edge), new(PlinthRadius, PlinthHeight), new(PlinthRadius, PlinthHeight), new(0, PlinthHeight)],
            128,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        var root = new PartNode("Studio");
        root.Add(new PartNode("Floor") { Mesh = floor });
        root.Add(new PartNode("Plinth") { Mesh = plinth });
        return GlbWriter.Write(root, [], finish => FinishLook.For(finish, Vector4.One, Vector4.One));
    }
}
