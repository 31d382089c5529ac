using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>The look of one scan set: its colours and the kind of shapes its cards are covered in.</summary>
internal sealed record CardStyle(
    string Label,
    SKColor[] Background,
    SKColor[] Ink,
    SKColor Panel,
    SKColor Accent,
    CardMotif Motif)
{
    // Exterior and cabin: warm sunset colours, round and star-like forms.
    public static CardStyle Exterior { get; } = new(
        "EXTERIOR · CABIN",
        [Hex(0x2B1B3D), Hex(0x7A2E4D), Hex(0xE4572E), Hex(0xF3A712), Hex(0x8C2F39)],
        [Hex(0xF46036), Hex(0xFFD23F), Hex(0xEE4266), Hex(0x2E86AB), Hex(0xF7F3E3), Hex(0x540D6E), Hex(0x3BCEAC), Hex(0x3D1F2B), Hex(0xFFFFFF)],
        new SKColor(0x1B, 0x12, 0x2A, 0xC8),
        Hex(0xFFD23F),
        CardMotif.Organic);

    // Engine bay and chassis: cold steel and signal colours, angular and technical forms.
    public static CardStyle Chassis { get; } = new(
        "CHASSIS · POWERTRAIN",
        [Hex(0x0B132B), Hex(0x1C2541), Hex(0x3A506B), Hex(0x0F4C5C), Hex(0x243B55)],
        [Hex(0x5BC0BE), Hex(0xF2A541), Hex(0xE63946), Hex(0xC0C7CE), Hex(0xA8DADC), Hex(0xF1FAEE), Hex(0x6FFFE9), Hex(0x0B132B), Hex(0xFFE066)],
        new SKColor(0x06, 0x0C, 0x18, 0xC8),
        Hex(0x6FFFE9),
        CardMotif.Technical);

    public static CardStyle ForSet(int set) => set == 1 ? Exterior : Chassis;

    private static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

internal enum CardMotif
{
    Organic,
    Technical,
}
