/*
 * Gives each surface finish the metallic-roughness values its glTF material is written with.
 * MeshData groups triangles by finish, and SampleVehicles hands For to GlbWriter, which calls it
 * the first time a mesh uses a finish. Colours given in sRGB pass through Srgb, which makes them
 * linear and sets alpha to 1. A finish added to the enum also needs an arm in For, or writing a
 * mesh that uses it throws.
 */
using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>The surface finishes a vehicle is made of; each becomes one glTF material.</summary>
internal enum Finish
{
    /// <summary>
    /// Declaration order counts: MeshData.Primitives sorts by it, so moving a member reorders the
    /// primitives written.
    /// </summary>
    Paint,
    Glass,
    Trim,
    Underbody,
    Chrome,
    Rubber,
    Alloy,
    BrakeDisc,
    Caliper,
    HeadLamp,
    TailLamp,
    Grille,
    Leather,
    Stitching,
    Dashboard,
    Carpet,
    Headliner,
    Screen,
    Mechanical,
    Floor,
}

/// <summary>Metallic-roughness values of a finish, colours linear.</summary>
internal sealed record FinishLook(Vector4 BaseColour, float Metallic, float Roughness, Vector3 Emissive, bool Blend, bool DoubleSided)
{
    /// <summary>
    /// Paint and leather are used as passed, so they must already be linear; the glass and emissive
    /// colours are linear numbers too. Glass bypasses Srgb to keep its alpha of 0.4, which takes
    /// effect only because Blend is set.
    /// </summary>
    public static FinishLook For(Finish finish, Vector4 paint, Vector4 leather) => finish switch
    {
        // Car paint: a metallic base under a glossy clear coat reads best as mostly metallic and smooth.
        Finish.Paint => new(paint, 0.65f, 0.22f, Vector3.Zero, false, false),
        Finish.Glass => new(new(0.01f, 0.014f, 0.018f, 0.4f), 0f, 0.04f, Vector3.Zero, true, true),
        Finish.Trim => new(Srgb(0.06f, 0.06f, 0.065f), 0f, 0.55f, Vector3.Zero, false, false),
        Finish.Underbody => new(Srgb(0.05f, 0.05f, 0.05f), 0f, 0.9f, Vector3.Zero, false, true),
        Finish.Chrome => new(Srgb(0.92f, 0.93f, 0.95f), 1f, 0.08f, Vector3.Zero, false, false),
        Finish.Rubber => new(Srgb(0.035f, 0.035f, 0.038f), 0f, 0.88f, Vector3.Zero, false, false),
        Finish.Alloy => new(Srgb(0.72f, 0.74f, 0.77f), 1f, 0.28f, Vector3.Zero, false, false),
        Finish.BrakeDisc => new(Srgb(0.38f, 0.38f, 0.4f), 1f, 0.45f, Vector3.Zero, false, false),
        Finish.Caliper => new(Srgb(0.75f, 0.08f, 0.06f), 0.2f, 0.35f, Vector3.Zero, false, false),
        Finish.HeadLamp => new(Srgb(0.9f, 0.92f, 0.95f), 0.3f, 0.1f, new(0.85f, 0.88f, 0.95f), false, false),
        Finish.TailLamp => new(Srgb(0.55f, 0.02f, 0.03f), 0.1f, 0.15f, new(0.75f, 0.02f, 0.02f), false, false),
        Finish.Grille => new(Srgb(0.03f, 0.03f, 0.035f), 0.6f, 0.3f, Vector3.Zero, false, true),
        Finish.Leather => new(leather, 0f, 0.6f, Vector3.Zero, false, false),
        Finish.Stitching => new(Srgb(0.75f, 0.72f, 0.66f), 0f, 0.7f, Vector3.Zero, false, false),
        Finish.Dashboard => new(Srgb(0.1f, 0.1f, 0.11f), 0f, 0.7f, Vector3.Zero, false, false),
        Finish.Carpet => new(Srgb(0.08f, 0.08f, 0.085f), 0f, 0.95f, Vector3.Zero, false, true),
        Finish.Headliner => new(Srgb(0.62f, 0.6f, 0.57f), 0f, 0.9f, Vector3.Zero, false, true),
        Finish.Screen => new(Srgb(0.02f, 0.025f, 0.035f), 0.1f, 0.08f, new(0.004f, 0.01f, 0.025f), false, false),
        Finish.Mechanical => new(Srgb(0.3f, 0.31f, 0.33f), 0.8f, 0.5f, Vector3.Zero, false, false),
        Finish.Floor => new(Srgb(0.42f, 0.43f, 0.45f), 0f, 0.35f, Vector3.Zero, false, false),
        _ => throw new ArgumentOutOfRangeException(nameof(finish), finish, null),
    };

    /// <summary>An sRGB colour as the linear factor glTF stores.</summary>
    public static Vector4 Srgb(float r, float g, float b) => new(Linear(r), Linear(g), Linear(b), 1f);

    /// <summary>
    /// Straight line near black, power curve above: 0.03 gives 0.03 / 12.92, about 0.0023, and 0.75
    /// gives (0.805 / 1.055)^2.4, about 0.52. Input is not clamped.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
