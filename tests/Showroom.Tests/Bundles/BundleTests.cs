/*
 * Tests packing and loading of bundles, which are zips with a manifest and scene entries. Pack
 * goes through BundleWriter for well-formed bundles, while Zip, Entry and Write put files together
 * by hand, so that they can break rules the writer would keep. The good bundle must load once, be
 * reused and open its scene. Each bad one must give null, a single short log line with the reason,
 * and no loaded bundle.
 */
using System.IO.Compression;
using System.Text;
using Showroom.Platform.Bundles;
using Showroom.Tests.Support;

namespace Showroom.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// Each test has its own world, so its folder and log start fresh; the check for a single log
    /// line relies on that.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A small scene with one object, Car. Pack replaces "demo" with the bundle's id, so the
    /// scene's inner name equals its entry name when both are given alike.
    /// </summary>
    private const string SceneText = """{"scene":"demo","objects":[{"id":1,"name":"Car","behaviours":[{"id":2,"type":"Shape","fields":{"kind":"Cube"}}]}]}""";

    private string Pack(string id, params string[] scenes)
    {
        var path = Path.Combine(_t.Root, id + ".bundle");
        var entries = scenes.ToDictionary(BundleManifest.SceneEntry, _ => Encoding.UTF8.GetBytes(SceneText.Replace("demo", id)));
        BundleWriter.Write(path, new BundleManifest { Id = id, Scenes = [.. scenes] }, entries);
        return path;
    }

    /// <summary>
    /// Builds a zip without BundleWriter. The archive must be disposed before the path is used,
    /// because the zip's directory is written at that point.
    /// </summary>
    private string Zip(string name, Action<ZipArchive> fill)
    {
        var path = Path.Combine(_t.Root, name);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            fill(zip);
        }

        return path;
    }

    private static void Entry(ZipArchive zip, string name, byte[] content)
    {
        // The stream is closed on return; a zip being created allows one open entry at a time, so
        // the next one could not be added otherwise.
        using var s = zip.CreateEntry(name).Open();
        s.Write(content);
    }

    [Fact]
    public void Loading_a_bundle_registers_its_scene_and_loading_it_again_reuses_it()
    {
        var path = Pack("showroom_a", "showroom_a");
        var first = _t.World.Bundles.LoadFromFile(path);
        Assert.NotNull(first);
        // A second load of the same path returns the same instance, and the loaded list still
        // holds one bundle.
        Assert.Same(first, _t.World.Bundles.LoadFromFile(path));
        Assert.Single(_t.World.Bundles.Loaded);

        var load = _t.World.Scenes.OpenAsync("showroom_a");
        // Opening is asynchronous, so frames run on real time until it is done; Car can be found
        // only after that.
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone));
        Assert.Null(load.Error);
        Assert.NotNull(_t.World.FindObject("Car"));
    }

    [Fact]
    public void Packing_is_deterministic()
    {
        // Both calls write to the same path, so the first result is read into memory before the
        // second replaces it.
        var a = File.ReadAllBytes(Pack("same", "same"));
        var b = File.ReadAllBytes(Pack("same", "same"));
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Pairs a kind of damage, which selects how the file is built, with a phrase the log line must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "empty", "the file is empty" },
        { "truncated", "not a readable zip" },
        { "escape", "leaves the bundle" },
        { "absolute", "leaves the bundle" },
        { "no-manifest", "no manifest.json" },
        { "missing-scene", "is missing" },
        { "bomb", "expands past the limit" },
        { "scenes null", "the manifest has no scene list" },
        { "scene name null", "the manifest names a scene without a name" },
        { "id null", "the manifest has no id" },
        { "scene name of 100,000 characters", "the manifest names the scene 'xxxxxxxxxx" },
        { "size that lies", "the entry 'models/car.bin' doesn't expand to its declared 101 bytes (100 come out)" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_gives_one_clear_log_line_and_loads_nothing(string kind, string expected)
    {
        var manifest = Encoding.UTF8.GetBytes(new BundleManifest { Id = "x", Scenes = ["x"] }.ToJson());
        // "bomb" has no arm of its own and falls to the last one, so a new kind added to
        // BadBundles without an arm would also be built as the bomb. "truncated" keeps 40 bytes of
        // a good bundle and so loses the directory at the zip's end.
        var path = kind switch
        {
            "empty" => Write("empty.bundle", []),
            "truncated" => Write("truncated.bundle", File.ReadAllBytes(Pack("x", "x"))[..40]),
            "escape" => Zip("escape.bundle", z => Entry(z, "../../evil.txt", [1])),
            "absolute" => Zip("absolute.bundle", z => Entry(z, "/etc/evil", [1])),
            "no-manifest" => Zip("nomanifest.bundle", z => Entry(z, "scenes/x.scene.json", [1])),
            "missing-scene" => Zip("missing.bundle", z => Entry(z, BundleManifest.EntryName, manifest)),
            "scenes null" => Zip("scenes-null.bundle", z => Entry(z, BundleManifest.EntryName, """{"format":1,"id":"x","scenes":null}"""u8.ToArray())),
            "scene name null" => Zip("scene-null.bundle", z => Entry(z, BundleManifest.EntryName, """{"format":1,"id":"x","scenes":[null]}"""u8.ToArray())),
            "scene name of 100,000 characters" => Zip("long-name.bundle", z => Entry(z, BundleManifest.EntryName, Encoding.UTF8.GetBytes(new BundleManifest { Id = "x", Scenes = [new string('x', 100_000)] }.ToJson()))),
            "size that lies" => Write("lies.bundle", DeclaredSize(File.ReadAllBytes(Zip("true.bundle", z =>
            {
                Entry(z, BundleManifest.EntryName, Encoding.UTF8.GetBytes(new BundleManifest { Id = "x", Scenes = [] }.ToJson()));
                // The entry really holds 100 bytes; DeclaredSize then makes the directory claim
                // 101, the two numbers the expected message names.
                Entry(z, "models/car.bin", new byte[100]);
            })), "models/car.bin", 101)),
            "id null" => Zip("id-null.bundle", z => Entry(z, BundleManifest.EntryName, """{"format":1,"id":null,"scenes":[]}"""u8.ToArray())),
            _ => Zip("bomb.bundle", z =>
            {
                // Zeros compress about a thousandfold: a small file that expands past the entry limit.
                var entry = z.CreateEntry("big.bin", CompressionLevel.SmallestSize);
                using var s = entry.Open();
                var block = new byte[1 << 20];
                // The condition is checked before each block of 1 MiB, and <= lets one more
                // through when the limit is reached exactly: a limit of 4 MiB would give five
                // blocks. Writing in blocks avoids holding the whole entry in memory.
                for (long written = 0; written <= AssetBundle.MaxEntryBytes; written += block.Length)
                {
                    s.Write(block);
                }
            }),
        };

        Assert.Null(_t.World.Bundles.LoadFromFile(path));
        var line = Assert.Single(_t.Lines);
        Assert.Contains("couldn't be loaded", line);
        // Matters most for the scene name of 100,000 characters: the line may show its beginning
        // but has to cut it off.
        Assert.True(line.Length < 1000, $"{kind}: the line should say why, not repeat the file's names: {line.Length} chars");
        Assert.Contains(expected, line);
        Assert.Empty(_t.World.Bundles.Loaded);
        Assert.False(File.Exists(Path.Combine(_t.Root, "evil.txt")));
    }

    /// <summary>The zip with the expanded size its directory declares for one entry changed, the data left as it is.</summary>
    private static byte[] DeclaredSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        // The bound keeps offset 46 inside the array, so the slice for the name is valid at each
        // position tried.
        for (var at = 0; at + 46 < zip.Length; at++)
        {
            // A central directory header: signature PK 1 2, its name at offset 46.
            if (zip[at] == 0x50 && zip[at + 1] == 0x4B && zip[at + 2] == 1 && zip[at + 3] == 2 && zip.AsSpan(at + 46).StartsWith(name))
            {
                // The expanded size is the four-byte little-endian field at offset 24 of the
                // directory header. The array is changed in place and returned; the entry's own
                // header and data are not touched.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + 24), size);
                return zip;
            }
        }

        // Fails the test outright if the name is not found, as an unchanged zip would not show the
        // damage being tested.
        throw new InvalidOperationException($"no directory entry {entry}");
    }

    /// <summary>
    /// Puts raw bytes into the world's folder, for files that are no valid zip or were altered
    /// after zipping.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_t.Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
