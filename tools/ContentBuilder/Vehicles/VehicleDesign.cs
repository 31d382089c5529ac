using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// The dimensions of one vehicle, in metres, in vehicle space: X forward, Y up, Z to the vehicle's
/// left, the origin on the ground under the middle of the body. The seats are placed from the
/// driver's eye point, so the scene can put the fixed interior viewpoints at the seats.
/// </summary>
internal sealed record VehicleDesign
{
    public required string Name { get; init; }

    public required Vector4 Paint { get; init; }

    public required Vector4 Leather { get; init; }

    public required float Length { get; init; }

    public required float Width { get; init; }

    public required float FrontAxle { get; init; }

    public required float RearAxle { get; init; }

    public required float TyreRadius { get; init; }

    public required float TyreWidth { get; init; }

    public required float RimRadius { get; init; }

    public required float Clearance { get; init; }

    /// <summary>Deck height at the nose and where the bonnet meets the windscreen.</summary>
    public required float NoseTop { get; init; }

    public required float BonnetRear { get; init; }

    /// <summary>Shoulder line under the side windows at the rear window; it rises to it from the bonnet.</summary>
    public required float BeltRear { get; init; }

    /// <summary>Height of the boot deck (saloon) or the top of the tail below the tailgate glass (SUV).</summary>
    public required float TailTop { get; init; }

    public required float RoofHeight { get; init; }

    /// <summary>Windscreen base, roof front, roof rear and rear-window base along X.</summary>
    public required float WindscreenBase { get; init; }

    public required float RoofFront { get; init; }

    public required float RoofRear { get; init; }

    public required float RearWindowBase { get; init; }

    /// <summary>Cross-section roundness: 0.5 is a soft superellipse, lower is squarer.</summary>
    public required float SectionExponent { get; init; }

    /// <summary>How far the side glass leans in from the shoulder to the roof.</summary>
    public required float Tumblehome { get; init; }

    /// <summary>The driver's eye above the ground; the eye's X is <see cref="DriverEyeX"/>.</summary>
    public required float EyeHeight { get; init; }

    /// <summary>A tailgate that holds the rear glass and is hinged at the roof, rather than a boot lid on the deck.</summary>
    public required bool Tailgate { get; init; }

    public required bool RoofRails { get; init; }

    public const float DriverEyeX = -0.3f;

    /// <summary>Half the distance between the front seats' centres.</summary>
    public const float SeatHalfSpacing = 0.3545f;

    public float HalfLength => Length / 2;

    public float HalfWidth => Width / 2;

    public float FrontDoorFront => WindscreenBase - 0.1f;

    /// <summary>Just behind the front occupants' heads, as in most cars.</summary>
    public float BPillar => DriverEyeX - 0.12f;

    /// <summary>The rear door's lower edge follows the wheel arch, so it reaches back over the axle.</summary>
    public float RearDoorRear => RearAxle + 0.02f;

    public float ArchRadius => TyreRadius + 0.04f;

    public static VehicleDesign Saloon { get; } = new()
    {
        Name = "Saloon",
        Paint = FinishLook.Srgb(0.55f, 0.04f, 0.06f),
        Leather = FinishLook.Srgb(0.32f, 0.2f, 0.13f),
        Length = 4.85f,
        Width = 1.86f,
        FrontAxle = 1.45f,
        RearAxle = -1.4f,
        TyreRadius = 0.335f,
        TyreWidth = 0.235f,
        RimRadius = 0.24f,
        Clearance = 0.14f,
        NoseTop = 0.7f,
        BonnetRear = 0.9f,
        BeltRear = 1f,
        TailTop = 1.02f,
        RoofHeight = 1.45f,
        WindscreenBase = 0.85f,
        RoofFront = 0.12f,
        RoofRear = -1.05f,
        RearWindowBase = -1.72f,
        SectionExponent = 0.5f,
        Tumblehome = 0.17f,
        EyeHeight = 1.06f,
        Tailgate = false,
        RoofRails = false,
    };

    public static VehicleDesign Suv { get; } = new()
    {
        Name = "Suv",
        Paint = FinishLook.Srgb(0.16f, 0.33f, 0.42f),
        Leather = FinishLook.Srgb(0.78f, 0.72f, 0.62f),
        Length = 4.8f,
        Width = 1.94f,
        FrontAxle = 1.42f,
        RearAxle = -1.43f,
        TyreRadius = 0.375f,
        TyreWidth = 0.255f,
        RimRadius = 0.265f,
        Clearance = 0.2f,
        NoseTop = 0.9f,
        BonnetRear = 1.08f,
        BeltRear = 1.17f,
        TailTop = 1.17f,
        RoofHeight = 1.74f,
        WindscreenBase = 0.9f,
        RoofFront = 0.16f,
        RoofRear = -1.92f,
        RearWindowBase = -2.3f,
        SectionExponent = 0.36f,
        Tumblehome = 0.1f,
        EyeHeight = 1.34f,
        Tailgate = true,
        RoofRails = true,
    };

    /// <summary>The driver's (left) eye point, and the passenger's, set further back as the fixed views are.</summary>
    public Vector3 DriverEye => new(DriverEyeX, EyeHeight, SeatHalfSpacing);

    public Vector3 PassengerEye => new(DriverEyeX - 0.1464f, EyeHeight, -SeatHalfSpacing);

    /// <summary>The rear bench's hip point on the centre line.</summary>
    public Vector3 RearHip => new(DriverEyeX - 0.72f, EyeHeight - 0.58f, 0);

    /// <summary>Hip point of a front seat whose occupant's eye is at <paramref name="eye"/>.</summary>
    public static Vector3 HipFor(Vector3 eye) => eye + new Vector3(0.08f, -0.64f, 0);
}
