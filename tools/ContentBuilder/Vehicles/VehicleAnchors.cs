/*
 * Turns one vehicle's dimensions into named points, each paired with the part node that carries
 * it. Place works out the positions in vehicle space from the design and the body shell, then
 * joins them to Names by index, so the two lists form one table and must be edited together.
 * VehicleAssembly.Build calls Place once the parts exist, looks each part up by name and hangs an
 * empty node there, converting the position to the part's own space. A part name that no node
 * carries makes that lookup throw.
 */
using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// The 76 named points the showroom's hotspot balls sit on, in the order of the point list. Both
/// vehicles carry the same names; each anchor hangs under the part it describes, so it moves
/// with a door or bonnet that opens. Names are plain letters and digits, usable as local ids.
/// </summary>
internal static class VehicleAnchors
{
    /// <summary>
    /// Order is the only link to the positions in Place: index 0, FrontFascia, takes the first
    /// entry, on Grille, and index 5, Lidar, takes the sixth, on Roof. A name inserted or moved
    /// here without the same change there puts labels on the wrong points.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "FrontFascia", "MatrixHeadlamps", "DaytimeRunningLights", "ActiveGrilleShutter", "FrontRadar", "Lidar", "Hood", "FrunkStorage",
        "AcousticWindshield", "RainLightSensor", "FlushDoorHandles", "FramelessDoors", "ExteriorMirrors", "SideSills", "BodyInWhite", "CastRearUnderbody",
        "PaintFinish", "PanoramicSunroof", "RoofRails", "ActiveRearSpoiler", "FullWidthTailLamp", "PowerTailgate", "RearDiffuser", "ChargingPort",
        "ForgedWheels", "LowRollingResistanceTyres", "BrakeCalipers", "VentilatedBrakeDiscs", "AirSuspension", "AdaptiveDampers", "DoubleWishboneFront", "FiveLinkRear",
        "AluminiumSubframe", "SteerByWireRack", "RearWheelSteering", "BatteryEnergy", "LongFormatCells", "BatteryThermal", "FrontMotor", "SicDriveUnit",
        "SicInverter", "HeatPump", "HighVoltageJunction", "HomeCharging", "FastCharging800V", "FrontCompartment", "UnderbodyShield", "SmartCockpit",
        "CentralDisplay", "DigitalCluster", "ArHud", "PassengerScreen", "SteeringWheelControls", "VoiceAssistant", "CockpitChip", "DriverSeat",
        "ZeroGravitySeat", "SecondRowSeats", "RearEntertainment", "AmbientLighting", "ImmersiveAudio", "HeadrestSpeakers", "HiddenAirVents", "AirPurification",
        "WirelessCharging", "ConsoleStorage", "Refrigerator", "InteriorMaterials", "AcousticGlass", "PhoneKey", "DriverAssistance", "AutomatedParking",
        "SurroundView", "UltrasonicSensors", "OtaUpdates", "VehicleToLoad",
    ];

    /// <summary>Each anchor's part and position in vehicle space, in <see cref="Names"/> order.</summary>
    public static IReadOnlyList<(string Name, string Part, Vector3 At)> Place(VehicleDesign d, BodyShell shell)
    {
        var p = shell.Profile;
        // X runs forward, so the nose is at plus half the length and the tail at minus: 2.425 and
        // -2.425 for the 4.85 m Saloon.
        var nose = d.HalfLength;
        var tail = -d.HalfLength;
        // The middles of bonnet, windscreen and roof along X. For the Saloon they are (0.85 +
        // 2.425) / 2 = 1.6375, (0.85 + 0.12) / 2 = 0.485 and (0.12 - 1.05) / 2 = -0.465.
        var bonnetX = (d.WindscreenBase + nose) / 2;
        var screenX = (d.WindscreenBase + d.RoofFront) / 2;
        var roofX = (d.RoofFront + d.RoofRear) / 2;
        // Cabin points are offsets from the eye points, as the parts in VehicleAssembly.Interior
        // are, so moving an eye carries seats, screens and their anchors together.
        var eye = d.DriverEye;
        var passenger = d.PassengerEye;
        // Must stay equal to wheelZ in VehicleAssembly.Build, or the wheel, brake and suspension
        // anchors drift off their parts. It is the tyre's middle, set so the outer face lies 3 cm
        // inside the body: 0.93 - 0.1175 - 0.03 = 0.7825 for the Saloon.
        var wheelZ = d.HalfWidth - (d.TyreWidth / 2) - 0.03f;
        // Adding back what wheelZ took off lands exactly on the half width, 3 cm outside the
        // tyre's face, so the point stands clear of the wheel.
        var hubOut = wheelZ + (d.TyreWidth / 2) + 0.03f;
        // Door middles between their front and back edges; for the Saloon (0.75 - 0.42) / 2 =
        // 0.165 and (-0.42 - 1.38) / 2 = -0.9.
        var frontDoorX = (d.FrontDoorFront + d.BPillar) / 2;
        var rearDoorX = (d.BPillar + d.RearDoorRear) / 2;
        // The left mirror's centre, by the same formula Build uses to place the mesh; change both
        // together. Shoulder gives a pair whose X is the distance out from the centre line, used
        // here as Z, and whose Y is the height. The right mirror's anchor reuses this point with Z
        // negated.
        var mirror = new Vector3(d.FrontDoorFront - 0.14f, shell.Shoulder(d.FrontDoorFront - 0.14f).Y + 0.1f, shell.Shoulder(d.FrontDoorFront - 0.14f).X + 0.16f);
        // A point on the body's flank: the shell gives the half width at that X and height, out_
        // lifts the point off the skin, and side is 1 for the left (+Z) or -1 for the right. The
        // lift is added before the sign, so it points outwards on both sides.
        Vector3 Side(float x, float y, float side, float out_ = 0.02f) => new(x, y, side * (shell.SideAt(x, y) + out_));
        // A point on the side glass, 20 cm above the shoulder. The glass leans inwards, so 35% of
        // the tumblehome comes off before the 2 cm lift: for the Saloon 0.17 * 0.35 = 0.0595,
        // leaving the point 3.95 cm inboard of the shoulder.
        Vector3 Glass(float x, float side) => new(x, shell.Shoulder(x).Y + 0.2f, side * (shell.Shoulder(x).X - (d.Tumblehome * 0.35f) + 0.02f));
        // Lamp heights are measured down from the deck near each end rather than fixed, so they
        // follow each design's own body line.
        var lampY = p.Deck(nose - 0.15f) - 0.09f;
        var tailLampY = p.Deck(tail + 0.1f) - 0.1f;
        // Only the eye's X and height are taken; Z is 0 because this point belongs on the centre
        // line, not in front of the driver.
        var dash = new Vector3(eye.X + 0.8f, eye.Y - 0.05f, 0);
        // Base for the three console anchors, at +0.35, -0.2 and -0.45 from it: X 0.15, -0.4 and
        // -0.65, the same in both designs because DriverEyeX is a constant.
        var consoleX = eye.X + 0.1f;
        var rearHip = d.RearHip;
        // Build makes RoofRailLeft only when the design has rails; without them the anchor must
        // hang on Roof, since looking up a missing part throws. Its height above the roof changes
        // with the same flag, 9 cm or 3 cm.
        var rail = d.RoofRails ? "RoofRailLeft" : "Roof";
        // With a tailgate the rear glass is carried by BootLid, so this anchor rises with it;
        // otherwise it hangs on the separate RearWindow.
        var rearGlass = d.Tailgate ? "BootLid" : "RearWindow";

        (string, Vector3)[] placed =
        [
            ("Grille", new(nose + 0.03f, d.Clearance + 0.32f, 0)),
            ("HeadlampLeft", new(nose - 0.06f, lampY, d.HalfWidth * 0.68f)),
            ("HeadlampRight", new(nose - 0.06f, lampY, -d.HalfWidth * 0.68f)),
            ("Grille", new(nose + 0.03f, d.Clearance + 0.13f, 0.22f)),
            ("Grille", new(nose + 0.03f, d.Clearance + 0.13f, -0.22f)),
            ("Roof", new(d.RoofFront - 0.08f, shell.RoofAt(d.RoofFront - 0.08f) + 0.04f, 0)),
            ("Bonnet", new(bonnetX, p.Deck(bonnetX) + 0.03f, 0.3f)),
            ("FrontTrunk", new(d.FrontAxle + 0.25f, p.Deck(d.FrontAxle) - 0.2f, 0)),
            ("Windscreen", new(screenX, p.Roof(screenX) + 0.02f, -0.35f)),
            ("Windscreen", new(d.RoofFront + 0.06f, p.Roof(d.RoofFront + 0.06f) + 0.02f, 0)),
            ("DoorFrontLeft", Side(d.BPillar + 0.18f, shell.Shoulder(d.BPillar).Y - 0.08f, 1)),
            ("DoorRearLeft", Glass(rearDoorX, 1)),
            ("MirrorLeft", mirror + new Vector3(0, 0.02f, 0.03f)),
            ("SillLeft", Side(frontDoorX, d.Clearance + 0.08f, 1, 0.03f)),
            ("PillarBRight", new(d.BPillar, shell.Shoulder(d.BPillar).Y + 0.22f, -(shell.Shoulder(d.BPillar).X - (d.Tumblehome * 0.4f) + 0.03f))),
            ("Body", new(d.RearAxle - 0.45f, d.Clearance - 0.02f, 0)),
            ("Body", Side(d.RearAxle, p.ArchFloor(d.RearAxle) + 0.1f, 1)),
            ("Sunroof", new(roofX, shell.RoofAt(roofX) + 0.03f, 0)),
            (rail, new(roofX, shell.RoofAt(roofX, 0.52f) + (d.RoofRails ? 0.09f : 0.03f), 0.52f)),
            ("BootLid", d.Tailgate ? new(d.RoofRear - 0.05f, d.RoofHeight + 0.02f, 0) : new(tail + 0.12f, p.Deck(tail + 0.12f) + 0.04f, 0)),
            ("TailLampLeft", new(tail - 0.03f, tailLampY + 0.03f, 0.15f)),
            ("BootLid", d.Tailgate ? new(tail + 0.03f, d.TailTop - 0.22f, 0) : new(d.RearWindowBase - 0.2f, p.Deck(d.RearWindowBase - 0.2f) + 0.03f, -0.3f)),
            ("Diffuser", new(tail - 0.02f, d.Clearance + 0.1f, 0)),
            ("ChargingFlap", Side(d.RearAxle - 0.48f, p.Deck(d.RearAxle - 0.48f) - 0.17f, 1)),
            ("WheelFrontLeft", new(d.FrontAxle, d.TyreRadius, hubOut)),
            ("WheelRearLeft", new(d.RearAxle, (2 * d.TyreRadius) + 0.02f, wheelZ + 0.1f)),
            ("BrakeFrontRight", new(d.FrontAxle - 0.12f, d.TyreRadius + 0.12f, -hubOut + 0.02f)),
            ("BrakeFrontLeft", new(d.FrontAxle + 0.1f, d.TyreRadius - 0.1f, hubOut - 0.02f)),
            ("SuspensionFrontLeft", new(d.FrontAxle, d.TyreRadius + 0.35f, wheelZ - 0.3f)),
            ("SuspensionRearRight", new(d.RearAxle, d.TyreRadius + 0.35f, -(wheelZ - 0.3f))),
            ("WheelFrontRight", new(d.FrontAxle + 0.12f, d.TyreRadius - 0.12f, -hubOut)),
            ("SuspensionRearLeft", new(d.RearAxle, d.TyreRadius + 0.35f, wheelZ - 0.3f)),
            ("Subframe", new(d.FrontAxle, d.Clearance + 0.02f, 0.35f)),
            ("SteeringRack", new(d.FrontAxle - 0.16f, d.TyreRadius + 0.06f, 0.45f)),
            ("WheelRearRight", new(d.RearAxle, d.TyreRadius, -hubOut)),
            ("BatteryPack", new(0, d.Clearance - 0.03f, 0)),
            ("BatteryPack", new(0.6f, d.Clearance - 0.03f, 0.4f)),
            ("BatteryPack", new(-0.6f, d.Clearance - 0.03f, -0.4f)),
            ("FrontDriveUnit", new(d.FrontAxle, d.TyreRadius - 0.2f, 0)),
            ("RearDriveUnit", new(d.RearAxle, d.TyreRadius - 0.2f, 0)),
            ("RearDriveUnit", new(d.RearAxle + 0.2f, d.TyreRadius + 0.18f, 0)),
            ("ThermalModule", new(nose - 0.3f, d.TyreRadius + 0.22f, 0)),
            ("JunctionBox", new(d.WindscreenBase + 0.2f, d.BonnetRear - 0.12f, 0.3f)),
            ("OnBoardCharger", new(d.RearAxle + 0.45f, d.Clearance + 0.05f, -0.3f)),
            ("ChargingFlap", Side(d.RearAxle - 0.48f, p.Deck(d.RearAxle - 0.48f) - 0.1f, 1, 0.05f)),
            ("FrontTrunk", new(d.FrontAxle + 0.15f, p.Deck(d.FrontAxle) - 0.15f, -0.35f)),
            ("Body", new(d.FrontAxle - 0.6f, d.Clearance - 0.02f, 0)),
            ("Dashboard", dash + new Vector3(0, 0.03f, 0)),
            ("CentreDisplay", new(eye.X + 0.66f, eye.Y - 0.02f, 0)),
            ("InstrumentCluster", new(eye.X + 0.62f, eye.Y - 0.02f, eye.Z)),
            ("Dashboard", new(eye.X + 0.85f, eye.Y - 0.05f, eye.Z)),
            ("PassengerDisplay", new(passenger.X + 0.78f, eye.Y - 0.08f, passenger.Z)),
            ("SteeringWheel", eye + new Vector3(0.36f, -0.26f, 0)),
            ("OverheadConsole", new(eye.X + 0.4f, shell.RoofAt(eye.X + 0.4f) - 0.1f, 0)),
            ("Dashboard", new(eye.X + 0.72f, eye.Y - 0.42f, 0)),
            ("SeatFrontLeft", VehicleDesign.HipFor(eye) + new Vector3(0.2f, 0.02f, 0)),
            ("SeatFrontRight", VehicleDesign.HipFor(passenger) + new Vector3(0.2f, 0.02f, 0)),
            ("SeatRear", rearHip + new Vector3(0.2f, 0.02f, 0.42f)),
            ("RearScreen", new(d.BPillar - 0.25f, shell.RoofAt(d.BPillar - 0.25f) - 0.12f, 0)),
            ("DoorFrontRight", new(frontDoorX, shell.Shoulder(frontDoorX).Y - 0.05f, -(shell.Shoulder(frontDoorX).X - 0.12f))),
            ("DoorRearRight", new(rearDoorX, d.Clearance + 0.35f, -(shell.SideAt(rearDoorX, d.Clearance + 0.35f) - 0.12f))),
            ("SeatFrontLeft", eye + new Vector3(-0.22f, 0.08f, 0.12f)),
            ("Dashboard", new(eye.X + 0.6f, eye.Y - 0.16f, -0.3f)),
            ("Dashboard", new(passenger.X + 0.85f, eye.Y - 0.45f, passenger.Z)),
            ("CentreConsole", new(consoleX + 0.35f, d.EyeHeight - 0.5f, 0)),
            ("CentreConsole", new(consoleX - 0.2f, d.EyeHeight - 0.42f, 0.12f)),
            ("CentreConsole", new(consoleX - 0.45f, d.EyeHeight - 0.55f, -0.13f)),
            ("DoorRearLeft", new(rearDoorX, shell.Shoulder(rearDoorX).Y - 0.1f, shell.Shoulder(rearDoorX).X - 0.1f)),
            (rearGlass, new(d.RoofRear - 0.12f, p.Roof(d.RoofRear - 0.12f) + 0.03f, 0.3f)),
            ("PillarBLeft", new(d.BPillar, shell.Shoulder(d.BPillar).Y + 0.22f, shell.Shoulder(d.BPillar).X - (d.Tumblehome * 0.4f) + 0.03f)),
            ("Windscreen", new(d.RoofFront + 0.1f, p.Roof(d.RoofFront + 0.1f) + 0.02f, -0.12f)),
            ("Body", new(tail - 0.02f, p.Deck(tail) - 0.3f, -0.45f)),
            ("MirrorRight", new(mirror.X, mirror.Y - 0.09f, -mirror.Z)),
            ("Body", new(nose - 0.12f, d.Clearance + 0.22f, -(p.HalfWidth(nose - 0.12f) + 0.02f))),
            ("CentreDisplay", new(eye.X + 0.66f, eye.Y - 0.18f, 0.08f)),
            ("SillRight", Side(d.RearDoorRear + 0.25f, d.Clearance + 0.08f, -1, 0.03f)),
        ];

        // Catches an entry added to one list and not the other. It compares counts only, so two
        // entries swapped within one list still pass.
        if (placed.Length != Names.Count)
        {
            throw new InvalidOperationException($"{placed.Length} anchors placed for {Names.Count} names");
        }

        // The index k joins each name to its entry, which is why the order above matters; the
        // result keeps that order and Build's anchor list follows it.
        return [.. placed.Select((a, k) => (Names[k], a.Item1, a.Item2))];
    }
}
