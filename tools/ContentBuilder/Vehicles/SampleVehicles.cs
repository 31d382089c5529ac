using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>The two sample vehicles as glTF binaries, and where the scene puts them.</summary>
public static class SampleVehicles
{
    public const string SaloonFile = "models/saloon.glb";
    public const string SuvFile = "models/suv.glb";

    /// <summary>The fixed interior viewpoints of the preset camera, in world space: initial, second initial, left, right, back.</summary>
    public static IReadOnlyList<(string Name, Vector3 Position)> Viewpoints { get; } =
    [
        ("Iint", new(-0.038f, 2.97f, 0.393f)),
        ("Iint1", new(-0.038f, 2.889f, 0.393f)),
        ("zuo", new(0.0964f, 2.8205f, 0.7089f)),
        ("you", new(-0.05f, 2.8205f, 0f)),
        ("hou", new(-0.807f, 3.062f, 0.357f)),
    ];

    public static IReadOnlyList<string> AnchorNames => VehicleAnchors.Names;

    public static byte[] Saloon() => Glb(VehicleDesign.Saloon);

    public static byte[] Suv() => Glb(VehicleDesign.Suv);

    /// <summary>
    /// Where the scene puts a vehicle's origin (on the ground, mid-body) so that its driver's eye
    /// lands on the left viewpoint: the front seats then sit under the left and right viewpoints.
    /// </summary>
    public static Vector3 SaloonPlacement => Placement(VehicleDesign.Saloon);

    public static Vector3 SuvPlacement => Placement(VehicleDesign.Suv);

    internal static Vector3 Placement(VehicleDesign design) => Viewpoints[2].Position - design.DriverEye;

    /// <summary>The facing the files are written with: glTF's own, front to +Z.</summary>
    public const string Front = "+Z";

    /// <summary>
    /// The turn of each vehicle's root node that takes its front from the design's +X to +Z; the
    /// showroom turns it back. The driver's side (the design's +Z) goes to the file's +X, glTF's left.
    /// </summary>
    internal static Quaternion Facing => Quaternion.Inverse(Showrooms.VehicleFit.Turn(Front));

    /// <summary>A point of the design (vehicle space) as the file holds it.</summary>
    internal static Vector3 ToFile(Vector3 design)
    {
        var turned = Vector3.Transform(design, Facing);
        return new Vector3(-turned.X, turned.Y, turned.Z);
    }

    internal static byte[] Glb(VehicleDesign design)
    {
        var vehicle = VehicleAssembly.Build(design);
        vehicle.Root.Rotation = Facing;
        return VehicleMaterials.Extend(GlbWriter.Write(vehicle.Root, vehicle.Clips, finish => FinishLook.For(finish, design.Paint, design.Leather)), design);
    }
}
