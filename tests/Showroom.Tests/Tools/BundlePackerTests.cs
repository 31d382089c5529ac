using System.IO.Compression;
using System.Text.Json.Nodes;
using Showroom.BundlePacker;
using Showroom.Platform.Bundles;
using Showroom.Tests.Content;
using Showroom.Tests.Models;

namespace Showroom.Tests.Tools;

/// <summary>bundle-pack on real folders and bundle files: what packs, and each fault the program would meet at run time, refused before.</summary>
public sealed class BundlePackerTests : IDisposable
{
    private const string Id = "showroom_t";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Source => _temp.PathOf("source");

    private string Output => _temp.PathOf("out/" + Id + ".bundle");

    private static (int Code, string Out, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BundlePackerCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A bundle folder the program can use: a manifest, the scene named as the id, a .gltf with its buffer, and a sky picture.</summary>
    private void WriteSource()
    {
        Directory.CreateDirectory(Path.Combine(Source, "scenes"));
        Directory.CreateDirectory(Path.Combine(Source, "models"));
        Write("manifest.json", $$"""{ "format": 1, "id": "{{Id}}", "scenes": ["{{Id}}"] }""");
        Write($"scenes/{Id}.scene.json", """
            { "scene": "showroom_t", "objects": [
              { "id": 1, "name": "Sky", "behaviours": [ { "id": 2, "type": "Sky", "fields": { "image": "sky.png" } } ] },
              { "id": 3, "name": "Car", "behaviours": [ { "id": 4, "type": "MeshRenderer", "fields": { "model": "models/car.gltf", "mesh": 0 } } ] } ] }
            """);
        File.WriteAllBytes(Path.Combine(Source, "sky.png"), GltfFixture.Picture(4, 2, SkiaSharp.SKColors.SkyBlue));
        var model = new GltfFixture();
        model.Scene.CreateNode("body").Mesh = model.Mesh("body", GltfFixture.Triangle);
        var gltf = model.SaveGltf(Path.Combine(Source, "models"), "car");
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(gltf)!, "*.bin"));
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(Source, relative), text);

    private void EditJson(string relative, Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, relative)))!.AsObject();
        edit(json);
        Write(relative, json.ToJsonString());
    }

    private void EditScene(string member, string value) =>
        EditJson($"scenes/{Id}.scene.json", s => s["objects"]![member == "image" ? 0 : 1]!["behaviours"]![0]!["fields"]![member] = value);

    [Fact]
    public void A_good_folder_packs_and_the_packed_bundle_passes_the_check_and_opens()
    {
        WriteSource();

        var (code, output, error) = Tool(Source, Output);

        Assert.True(code == 0, error);
        Assert.Contains($"bundle '{Id}' with scenes {Id}; 1 model(s) read", output);
        Assert.Equal(0, Tool("--check", Output).Code);
        using var bundle = AssetBundle.Open(Output);
        Assert.True(bundle.HasScene(Id));
        Assert.Equal(["models/car.bin", "models/car.gltf", $"scenes/{Id}.scene.json", "sky.png"], bundle.EntryNames.Where(e => e != BundleManifest.EntryName).Order(StringComparer.Ordinal));
        Assert.Equal([Output], Directory.GetFiles(Path.GetDirectoryName(Output)!));
    }

    /// <summary>Each case breaks the good folder one way; the fault it must be refused with.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "unreadable model", "the model models/broken.glb can't be read" },
        { "buffer climbs out", "the model models/car.gltf can't be read: not readable glTF: the reference '../../outside.bin' leaves its folder or bundle" },
        { "buffer absolute", "the model models/car.gltf can't be read: not readable glTF: the reference '/tmp/car.bin' leaves its folder or bundle" },
        { "buffer missing", "the model models/car.gltf can't be read" },
        { "scene not in manifest", "scenes/extra.scene.json is a scene the manifest doesn't name" },
        { "manifest scene without file", "the manifest names the scene 'lobby' but scenes/lobby.scene.json is missing" },
        { "no scene named as id", "no scene is named as the bundle's id 'showroom_x'" },
        { "scene unreadable", "object 'Car': unknown behaviour type 'NoSuchThing'" },
        { "model leaves bundle", "scene 'showroom_t': 'Car' MeshRenderer.model names '../car.glb', which leaves the bundle" },
        { "model not in bundle", "scene 'showroom_t': 'Car' MeshRenderer.model names 'models/van.glb', which the bundle doesn't hold" },
        { "sky picture leaves bundle", "scene 'showroom_t': 'Sky' Sky.image names '/etc/sky.png', which leaves the bundle" },
        { "entry name refused", "leaves the bundle" },
    };

    private void Break(string fault)
    {
        switch (fault)
        {
            case "unreadable model":
                File.WriteAllBytes(Path.Combine(Source, "models/broken.glb"), "glTF not really"u8.ToArray());
                break;
            case "buffer climbs out":
                EditJson("models/car.gltf", g => g["buffers"]![0]!["uri"] = "../../outside.bin");
                break;
            case "buffer absolute":
                EditJson("models/car.gltf", g => g["buffers"]![0]!["uri"] = "/tmp/car.bin");
                break;
            case "buffer missing":
                File.Delete(Directory.GetFiles(Path.Combine(Source, "models"), "*.bin").Single());
                break;
            case "scene not in manifest":
                Write("scenes/extra.scene.json", """{ "scene": "extra", "objects": [] }""");
                break;
            case "manifest scene without file":
                EditJson("manifest.json", m => m["scenes"]!.AsArray().Add("lobby"));
                break;
            case "no scene named as id":
                EditJson("manifest.json", m => m["id"] = "showroom_x");
                break;
            case "scene unreadable":
                EditJson($"scenes/{Id}.scene.json", s => s["objects"]![1]!["behaviours"]![0]!["type"] = "NoSuchThing");
                break;
            case "model leaves bundle":
                EditScene("model", "../car.glb");
                break;
            case "model not in bundle":
                EditScene("model", "models/van.glb");
                break;
            case "sky picture leaves bundle":
                EditScene("image", "/etc/sky.png");
                break;
            case "entry name refused":
                File.WriteAllBytes(Path.Combine(Source, "c:paint.png"), [1, 2, 3]);
                break;
            default:
                throw new ArgumentException(fault);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_folder_with_a_fault_is_refused_with_one_line_and_nothing_is_written(string fault, string expected)
    {
        WriteSource();
        Break(fault);

        var (code, _, error) = Tool(Source, Output);

        Assert.Equal(1, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("bundle-pack: ", line);
        Assert.Contains(expected, line);
        Assert.False(Directory.Exists(Path.GetDirectoryName(Output)) && Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(Output)!).Any());
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_packed_bundle_with_the_same_fault_fails_the_check(string fault, string expected)
    {
        WriteSource();
        Break(fault);
        // Packed without the checks, as a bundle made elsewhere would be.
        BundleWriter.PackFolder(Source, Output);

        var (code, _, error) = Tool("--check", Output);

        Assert.Equal(1, code);
        Assert.Contains(expected, Assert.Single(error.TrimEnd().Split('\n')));
    }

    [Fact]
    public void Several_faults_are_one_line_each()
    {
        WriteSource();
        Break("scene not in manifest");
        Break("no scene named as id");

        var (code, _, error) = Tool(Source, Output);

        Assert.Equal(1, code);
        Assert.Equal(2, error.TrimEnd().Split('\n').Length);
    }

    [Fact]
    public void An_entry_past_the_readers_limit_is_refused_before_it_is_read_and_in_a_packed_bundle()
    {
        WriteSource();
        using (var huge = File.Create(Path.Combine(Source, "models/huge.bin")))
        {
            // Sparse: the size is there without the bytes being written.
            huge.SetLength(AssetBundle.MaxEntryBytes + 1);
        }

        var (code, _, error) = Tool(Source, Output);
        Assert.Equal(1, code);
        Assert.Contains($"the entry 'models/huge.bin' is {AssetBundle.MaxEntryBytes + 1} bytes, past the reader's limit of {AssetBundle.MaxEntryBytes} an entry", error);
        Assert.False(File.Exists(Output));

        // The same entry in a packed file: zeros deflate to almost nothing, the reader counts them as they expand.
        var packed = _temp.PathOf("huge.bundle");
        using (var zip = new ZipArchive(File.Create(packed), ZipArchiveMode.Create))
        {
            using (var manifest = new StreamWriter(zip.CreateEntry(BundleManifest.EntryName).Open()))
            {
                manifest.Write($$"""{ "format": 1, "id": "{{Id}}", "scenes": [] }""");
            }

            using var entry = zip.CreateEntry("models/huge.bin", CompressionLevel.Fastest).Open();
            var zeros = new byte[1 << 20];
            for (var i = 0; i <= AssetBundle.MaxEntryBytes >> 20; i++)
            {
                entry.Write(zeros);
            }
        }

        var check = Tool("--check", packed);
        Assert.Equal(1, check.Code);
        Assert.Contains("'models/huge.bin' expands past the limit of 268435456 bytes", check.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_says_what_it_does_with_its_commands_and_an_example(string flag)
    {
        var (code, output, _) = Tool(flag);

        Assert.Equal(0, code);
        Assert.Contains("usage: bundle-pack FOLDER OUTPUT", output);
        Assert.Contains("usage: bundle-pack --check BUNDLE", output);
        Assert.Contains("Example: bundle-pack ", output);
    }

    [Theory]
    [InlineData("")]
    [InlineData("only-one")]
    [InlineData("--check")]
    [InlineData("a|b|c")]
    public void Wrong_arguments_print_the_usage(string args)
    {
        var (code, _, error) = Tool(args.Length == 0 ? [] : args.Split('|'));

        Assert.Equal(2, code);
        Assert.Contains("usage: bundle-pack", error);
    }
}
