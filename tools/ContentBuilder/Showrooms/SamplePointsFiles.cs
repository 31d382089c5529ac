/*
 * Renders each sample showroom's points file as JSON text in memory and leaves saving it to the
 * caller. Json finds the sample's row by name, writes its titles, cabin, clips and sky, then adds
 * one entry to the points array for each row of ShowroomTextResources.SampleRows, joined by number
 * to its record in SamplePoints.All. Properties come out in the order of the writer calls, so
 * moving a call changes the file's text.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Showroom.ContentBuilder.Vehicles;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>
/// Writes the sample showrooms' points files from the point list, the vehicles' anchors and the
/// button groups, so the files the builder ships can't drift from them (a test compares).
/// </summary>
public static class SamplePointsFiles
{
    /// <summary>Anchors whose ball shows a switcher picture, by the picture's index.</summary>
    private static readonly (string LocalId, int Picture)[] _pictured =
    [
        ("MatrixHeadlamps", 0), ("DaytimeRunningLights", 0), ("FullWidthTailLamp", 0), ("AmbientLighting", 0),
        ("ForgedWheels", 1), ("LowRollingResistanceTyres", 1), ("BrakeCalipers", 1), ("VentilatedBrakeDiscs", 1),
        ("DriverSeat", 2), ("ZeroGravitySeat", 2), ("SecondRowSeats", 2),
    ];

    /// <summary>
    /// Names must be unique, because Json looks a row up with Single, which throws on a repeat as
    /// it does on an unknown name. The sky colours stand in the order zenith, horizon, ground.
    /// </summary>
    private static readonly (string Name, string Title, string Subtitle, (string, string, string) Sky, VehicleDesign Design)[] _samples =
    [
        ("showroom_a", "3D 展厅 A · Showroom A", "轿车 Saloon", ("#49536AFF", "#C6CDD6FF", "#2B2D31FF"), VehicleDesign.Saloon),
        ("showroom_b", "3D 展厅 B · Showroom B", "运动型多用途车 SUV", ("#3C5663FF", "#C2D2D9FF", "#2A2E30FF"), VehicleDesign.Suv),
    ];

    public static IReadOnlyList<string> Names => [.. _samples.Select(s => s.Name)];

    /// <summary>The points file of sample showroom <paramref name="name"/>, as the repository holds it.</summary>
    public static string Json(string name)
    {
        var (_, title, subtitle, sky, design) = _samples.Single(s => s.Name == name);
        using var buffer = new MemoryStream();
        // The writer has its own scope so that disposing it flushes the JSON into the buffer
        // before the closing newline is added. The relaxed encoder keeps the Chinese text
        // unescaped, and the fixed newline gives the same line ends on each platform.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("bundle", name);
            w.WriteString("title", title);
            w.WriteString("subtitle", subtitle);
            w.WriteString("front", SampleVehicles.Front);
            w.WriteNumber("scale", 1);
            w.WriteStartObject("cabin");
            // Our seats' own eye point, so the viewpoints land where the cabin was designed round them.
            Vector("driverEye", SampleVehicles.ToFile(design.DriverEye), w);
            w.WriteEndObject();
            w.WriteStartObject("clips");
            w.WriteString("doors", VehicleAssembly.DoorsClip);
            w.WriteString("bonnet", VehicleAssembly.BonnetClip);
            w.WriteString("boot", VehicleAssembly.BootClip);
            w.WriteEndObject();
            w.WriteStartObject("sky");
            (string zenith, string horizon, string ground) = sky;
            w.WriteString("zenith", zenith);
            w.WriteString("horizon", horizon);
            w.WriteString("ground", ground);
            w.WriteEndObject();
            w.WriteStartArray("points");
            // Throws if two points share an id; the lookup in the loop throws for a row whose
            // number has no record.
            var records = SamplePoints.All.ToDictionary(p => p.Id);
            foreach (var (number, part, localId, group) in ShowroomTextResources.SampleRows())
            {
                var record = records[number];
                w.WriteStartObject();
                w.WriteNumber("number", number);
                w.WriteString("part", part);
                w.WriteString("localId", localId);
                w.WriteString("group", group);
                w.WriteString("anchor", localId);
                // A miss yields the default tuple, whose LocalId is null, so the null test tells
                // it from picture 0: MatrixHeadlamps gets switcher 0, while an id outside the
                // table gets no switcher property.
                if (_pictured.FirstOrDefault(p => p.LocalId == localId) is { LocalId: not null } pictured)
                {
                    w.WriteNumber("switcher", pictured.Picture);
                }

                w.WriteString("text", record.Description);
                w.WriteString("picture", ContentPaths.FromCatalogue(ContentPaths.PointPicture(number)));
                // A point without a video keeps the property, as an empty string.
                w.WriteString("video", record.IsVideo ? ContentPaths.FromCatalogue(ContentPaths.PointVideo(number)) : "");
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Vector(string name, Vector3 v, Utf8JsonWriter w)
    {
        w.WriteStartArray(name);
        // Rounding to four decimals keeps float noise out of the file: 1.23456 is written as
        // 1.2346.
        foreach (var c in new[] { v.X, v.Y, v.Z })
        {
            w.WriteNumberValue(MathF.Round(c, 4));
        }

        w.WriteEndArray();
    }
}
