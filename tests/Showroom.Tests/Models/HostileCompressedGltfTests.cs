/*
 * Feeds GltfReader compressed models with one spoiled spot and checks that its answer names the
 * damage. The test compresses a plain copy with Draco or meshopt, as the case's name asks, and
 * splits the .glb into JSON and buffer. Spoil edits that JSON tree or those bytes in place, so it
 * has to run before the two are packed again and read. A row of Damage pairs a case name with
 * words expected in the message; the name's spelling picks both the compressor and the branch in
 * Spoil.
 */
using System.Text.Json.Nodes;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>
/// Compressed parts that lie, cut short or out of shape, in real Draco and meshopt copies: each is
/// caught before or by the native decoder and costs its primitive (Draco) or the file (meshopt,
/// whose views may be shared) with a line naming what was wrong; none reaches the process.
/// </summary>
public sealed class HostileCompressedGltfTests : IDisposable
{
    private const string Meshopt = "EXT_meshopt_compression";
    private const string Draco = "KHR_draco_mesh_compression";

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-hostile-compressed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Damage => new()
    {
        { "meshopt stride", "which the ATTRIBUTES mode can't hold" },
        { "meshopt filter stride", "has the filter OCTAHEDRAL on items of 12 bytes" },
        { "meshopt count", "past the model's limit" },
        { "meshopt cut", "the meshopt decoder refused it" },
        { "meshopt flipped", "the meshopt decoder refused it" },
        { "draco header count", "and 1048575 vertices; its accessors say" },
        { "draco positions count", "decodes to" },
        { "draco cut", "runs past buffer" },
        { "draco flipped", "can't be decoded" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_lying_or_damaged_compressed_part_is_refused_by_name(string damage, string said)
    {
        var plain = CompressedGltfTests.PlainCopy("OrientationTest/OrientationTest.glb", _folder);
        var copy = File.ReadAllBytes(CompressedGltfTests.Compress(plain, damage.StartsWith("draco", StringComparison.Ordinal) ? "draco" : "meshopt high"));
        var (json, bin) = GltfFixture.SplitGlb(copy);
        var root = JsonNode.Parse(json)!.AsObject();
        Spoil(damage, root, bin!);
        var file = GltfFixture.PackGlb(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), bin);

        var lines = new List<string>();
        string told;
        try
        {
            GltfReader.Read(file, "hostile.glb", null, "hostile.glb", lines.Add);
            told = string.Join("\n", lines);
        }
        catch (ModelFormatException e)
        {
            // A refused file throws, while a dropped primitive is only reported as a line; both
            // end in one string, so a row needn't know which way its damage comes out.
            told = e.Message;
        }

        Assert.Contains(said, told);
    }

    private static void Spoil(string damage, JsonObject root, byte[] bin)
    {
        var views = root["bufferViews"]!.AsArray().OfType<JsonObject>().ToList();
        // Returns the live node inside root, so a change to it lands in the packed file. First
        // throws when the compressor wrote no such view, which fails the case instead of reading
        // an undamaged copy.
        JsonObject MeshoptView(string mode, long stride) =>
            views.Select(v => v["extensions"]?[Meshopt] as JsonObject).First(e => e != null && (string?)e["mode"] == mode && (long)e["byteStride"]! == stride)!;
        var draco = root["meshes"]!.AsArray().SelectMany(m => m!["primitives"]!.AsArray()).Select(p => p!.AsObject()).FirstOrDefault(p => p["extensions"]?[Draco] != null);
        // A bufferView number indexes this list correctly only because OfType drops nothing: the
        // entries of bufferViews are all objects.
        var dracoView = draco == null ? null : views[(int)draco["extensions"]![Draco]!["bufferView"]!];
        var dracoAt = (int?)dracoView?["byteOffset"] ?? 0;
        switch (damage)
        {
            case "meshopt stride":
                MeshoptView("ATTRIBUTES", 8)["byteStride"] = 6;
                break;
            case "meshopt filter stride":
                var normals = views.Select(v => v["extensions"]?[Meshopt] as JsonObject).First(e => (string?)e?["filter"] == "OCTAHEDRAL")!;
                // Twelve is a multiple of four, which the ATTRIBUTES mode accepts, so it is left
                // to the filter's own rule to catch it.
                normals["byteStride"] = 12;
                break;
            case "meshopt count":
                // At 8 bytes an item this claims 8 GB of decoded data.
                MeshoptView("ATTRIBUTES", 8)["count"] = 1_000_000_000;
                break;
            case "meshopt cut":
                var cut = MeshoptView("TRIANGLES", 2);
                cut["byteLength"] = (int)cut["byteLength"]! / 3;
                break;
            case "meshopt flipped":
                var flipped = MeshoptView("ATTRIBUTES", 8);
                bin.AsSpan((int)flipped["byteOffset"]!, 16).Fill(0xFF);
                break;
            case "draco header count":
                // The vertex count's varint, right after the header (11 bytes) and the traversal type: 2^20 - 1.
                bin[dracoAt + 12] = 0xFF;
                bin[dracoAt + 13] = 0xFF;
                // Low seven bits come first: 127 + 127 * 128 + 63 * 16384 = 1048575, the number
                // the expected message quotes. The clear top bit of 0x3F ends the varint.
                bin[dracoAt + 14] = 0x3F;
                break;
            case "draco positions count":
                var positions = root["accessors"]![(int)draco!["attributes"]!["POSITION"]!]!;
                positions["count"] = (int)positions["count"]! + 1000;
                break;
            case "draco cut":
                // The view grows instead of shrinking: with fewer than 100,000 bytes after it, its
                // end falls outside the buffer.
                dracoView!["byteLength"] = (int)dracoView["byteLength"]! + 100_000;
                break;
            default:
                // Starts at byte 20, past the header and the vertex count, so those still read
                // well and the damage is met while decoding.
                bin.AsSpan(dracoAt + 20, 64).Fill(0xA5);
                break;
        }
    }
}
