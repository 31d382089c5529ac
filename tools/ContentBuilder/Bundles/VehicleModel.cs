/*
 * Turns a set of vehicle measurements into a tree of scene nodes made of cubes and cylinders. Two
 * presets supply the numbers, and Build stacks the parts from the ground up, hanging them directly
 * on one root that carries the spin. Positions are part centres, so a box of height h resting at y
 * is placed at y + h / 2. The front is at +X, and the parts named Left lie at -Z.
 */
namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// The proportions and colours of a stylised vehicle built from unit shapes, in metres. Length
/// runs along X, so a camera looking down +Z sees the vehicle from the side before it turns.
/// </summary>
internal sealed record VehicleModel(
    string Paint,
    string Trim,
    double Length,
    double Width,
    double BodyHeight,
    double RideHeight,
    double CabinLength,
    double CabinHeight,
    double CabinOffset,
    double WheelDiameter,
    double WheelWidth,
    bool RoofRails)
{
    private const string Glass = "#1E2A36FF";
    private const string Tyre = "#17191CFF";
    private const string Rim = "#C9CED6FF";
    private const string HeadLamp = "#FFF4D2FF";
    private const string TailLamp = "#D81E2CFF";
    private const string Grille = "#121417FF";

    public static VehicleModel Saloon { get; } = new("#B3202CFF", "#2A1216FF", 4.4, 1.8, 0.52, 0.3, 2.3, 0.46, -0.25, 0.68, 0.24, RoofRails: false);

    public static VehicleModel Suv { get; } = new("#2F6F8FFF", "#1A2A33FF", 4.6, 1.95, 0.8, 0.42, 2.9, 0.6, -0.3, 0.86, 0.3, RoofRails: true);

    /// <summary>The vehicle under one root object that turns slowly about the vertical axis.</summary>
    public SceneNode Build(double degreesPerSecond)
    {
        // For Saloon the body spans 0.3 to 0.82 and the cabin ends at 1.28; these levels are
        // relative to the root, which lifts everything by 0.04.
        var bodyTop = RideHeight + BodyHeight;
        var cabinTop = bodyTop + CabinHeight;
        var root = new SceneNode("Vehicle").At(0, 0.04, 0).With("Spin", ("degreesPerSecond", new[] { 0, degreesPerSecond, 0 }));

        // The result of Holding is dropped, so the code relies on it adding the children to root
        // itself. Sill and grille stand slightly proud of the body, since faces in the same plane
        // would flicker: Saloon's sill sticks out 9 mm on each side.
        root.Holding(
            Box("Body", Paint, 0, RideHeight + (BodyHeight / 2), 0, Length, BodyHeight, Width),
            Box("Sill", Trim, 0, RideHeight + 0.04, 0, Length * 0.98, 0.1, Width * 1.01),
            Box("Cabin", Glass, CabinOffset, bodyTop + (CabinHeight / 2), 0, CabinLength, CabinHeight, Width * 0.86),
            Box("Roof", Paint, CabinOffset, cabinTop + 0.03, 0, CabinLength * 0.92, 0.06, Width * 0.84),
            Box("Grille", Grille, (Length / 2) + 0.005, RideHeight + (BodyHeight * 0.38), 0, 0.03, BodyHeight * 0.3, Width * 0.42));

        foreach (var side in new[] { -1, 1 })
        {
            var sideName = side < 0 ? "Left" : "Right";
            var lampZ = side * Width * 0.33;
            // Each lamp is 0.04 deep and centred 0.01 beyond the body's end, so 0.01 is sunk into
            // the body and 0.03 shows.
            root.Holding(
                Box("HeadLamp" + sideName, HeadLamp, (Length / 2) + 0.01, RideHeight + (BodyHeight * 0.72), lampZ, 0.04, 0.12, Width * 0.22),
                Box("TailLamp" + sideName, TailLamp, -(Length / 2) - 0.01, RideHeight + (BodyHeight * 0.75), lampZ, 0.04, 0.1, Width * 0.24));
            if (RoofRails)
            {
                // The roof slab ends 0.06 above cabinTop and the rail starts at 0.065, so the two
                // never share a face.
                root.Holding(Box("RoofRail" + sideName, Rim, CabinOffset, cabinTop + 0.09, side * Width * 0.36, CabinLength * 0.86, 0.05, 0.05));
            }
        }

        // Saloon gives 2.2 - 0.714 = 1.486, which keeps the whole wheel within the body's length.
        var axleX = (Length / 2) - (WheelDiameter * 1.05);
        // The extra 0.04 pushes the tyre's outer face that far past the body side; the hub is 1.1
        // times as wide, so it shows outside the tyre.
        var wheelZ = (Width / 2) - (WheelWidth / 2) + 0.04;
        foreach (var (name, x, z) in new[] { ("FrontLeft", axleX, -wheelZ), ("FrontRight", axleX, wheelZ), ("RearLeft", -axleX, -wheelZ), ("RearRight", -axleX, wheelZ) })
        {
            // Cylinders stand along Y; a quarter turn about X lays the axle across the vehicle.
            root.Holding(
                new SceneNode("Wheel" + name).At(x, WheelDiameter / 2, z).Turned(90, 0, 0).Sized(WheelDiameter, WheelWidth, WheelDiameter)
                    .With("Shape", ("kind", "Cylinder"), ("colour", Tyre)),
                new SceneNode("Hub" + name).At(x, WheelDiameter / 2, z).Turned(90, 0, 0).Sized(WheelDiameter * 0.55, WheelWidth * 1.1, WheelDiameter * 0.55)
                    .With("Shape", ("kind", "Cylinder"), ("colour", Rim)));
        }

        return root;
    }

    private static SceneNode Box(string name, string colour, double x, double y, double z, double sx, double sy, double sz) =>
        new SceneNode(name).At(x, y, z).Sized(sx, sy, sz).With("Shape", ("kind", "Cube"), ("colour", colour));
}
