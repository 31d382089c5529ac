/*
 * Builds random bundle archives, damages some of them, and checks that the world's bundle store
 * either opens each one or refuses it with a single log line. Run drives the cases: Zip makes the
 * archive, Damage may break its bytes, and the result is written to a file and loaded. Use then
 * reads a loaded bundle's entries and opens its scenes before the bundle is unloaded. One world,
 * host and mutator serve the whole run, so a case tells its own log lines by their position.
 */
using System.IO.Compression;
using System.Text;
using Showroom.Backends.Headless;
using Showroom.Platform.Bundles;

namespace Showroom.Fuzz;

/// <summary>
/// Bundles with random manifests, scenes and entries (odd names, sizes, compression), then often
/// broken as files: cut short, bytes flipped, noise. Each is loaded by the world's bundle store from
/// a real file, every entry read back and its scenes opened.
/// </summary>
internal sealed class BundleCases(FuzzContext context, KindReport report)
{
    /// <summary>
    /// Zip swaps the quoted S for the scene's real name. The search includes both quotes, so the
    /// type name Shape is left alone.
    /// </summary>
    private const string Scene = """{"scene":"S","objects":[{"id":1,"name":"Car","behaviours":[{"id":2,"type":"Shape","fields":{"kind":"Cube"}}]},{"id":3,"name":"Child","parent":1,"behaviours":[]}]}""";

    private static readonly string[] EntryNames =
    [
        "models/car.glb", "textures/a.png", "../escape.txt", "/absolute.txt", "a\\b.txt", "名前/模型.glb", "scenes/", "scenes/x.scene.json", "", " ", "a//b", "./a", "C:/x", "a\0b",
    ];

    /// <summary>
    /// Keeps the random that was current when this object was constructed, while the property below
    /// follows the context. The kind's random must therefore be started before construction for
    /// both to draw from one sequence.
    /// </summary>
    private readonly OddJson _json = new(context.Random, context.HugeChars);

    private Random Random => context.Random;

    public void Run(int count)
    {
        using var world = context.NewWorld(media: null);
        var host = new HeadlessHost(world.World);
        var mutator = new JsonMutator(_json);
        for (var i = 0; i < count; i++)
        {
            var name = $"bundle/{i}";
            var path = context.Input($"b{i}.bundle", Damage(Zip(mutator, i)));
            // Lines past this count belong to this case, since the log is shared by the whole run.
            var before = world.Log.Lines.Count;
            // The bundle is opened and its entries read on this thread; other work on the pool is not this case's.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            AssetBundle? bundle = null;
            try
            {
                bundle = world.World.Bundles.LoadFromFile(path);
            }
            catch (Exception e)
            {
                // The bundle is still null here, so the refusal check below also runs and can add
                // a second fault when no refusal was logged.
                report.Fault(name, $"{e.GetType().Name} escaped the load: {e.Message}");
            }

            var lines = world.Log.Lines.Skip(before).ToList();
            if (bundle == null)
            {
                var refusal = lines.Where(l => l.Contains("couldn't be loaded", StringComparison.Ordinal)).ToList();
                if (refusal.Count != 1)
                {
                    report.Fault(name, $"refused with {refusal.Count} refusal lines");
                }
                else if (refusal[0].Length > 1000)
                {
                    report.Fault(name, $"a refusal line of {refusal[0].Length} chars");
                }

                // The path differs from case to case; with it replaced, equal reasons give equal
                // text.
                report.Count(refused: true, refusal.Count > 0 ? refusal[0].Replace(path, "FILE", StringComparison.Ordinal) : null);
            }
            else
            {
                Use(world, host, bundle, name);
                world.World.Bundles.Unload(bundle);
                report.Count(refused: false);
            }

            context.EndCase(report, name, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
    }

    private void Use(FuzzWorld world, HeadlessHost host, AssetBundle bundle, string name)
    {
        foreach (var entry in bundle.EntryNames.ToList())
        {
            try
            {
                // The bundle listed this entry after a successful load, so failing to read it is a
                // fault even when the archive was damaged.
                _ = bundle.Read(entry);
            }
            catch (Exception e)
            {
                report.Fault(name, $"reading the checked entry '{entry}' threw {e.GetType().Name}: {e.Message}");
            }
        }

        // A mutated manifest may have no scene list. Taking three at most bounds the time, as each
        // scene may use up a whole time-out.
        foreach (var scene in bundle.Manifest.Scenes?.Take(3) ?? [])
        {
            var before = world.Log.Lines.Count;
            var load = world.World.Scenes.OpenAsync(scene);
            // Step returns false after a time-out or an escaped exception and has then reported
            // that itself. Only a finished load that carries an error but added no log line is a
            // fault here.
            if (context.Step(report, name, host, () => load.IsDone) && load.Error != null && world.Log.Lines.Count == before)
            {
                report.Fault(name, $"scene '{scene}' failed ({load.Error}) without a log line");
            }
        }
    }

    /// <summary>
    /// Scene names carry the case number, so case 7 with two scenes has s7_0 and s7_1.
    /// </summary>
    private byte[] Zip(JsonMutator mutator, int i)
    {
        var scenes = Enumerable.Range(0, Random.Next(1, 3)).Select(n => $"s{i}_{n}").ToList();
        var manifest = JsonMutator.Parse(new BundleManifest { Id = $"b{i}", Scenes = scenes }.ToJson());
        // The start value is drawn once: one manifest in three gets one or two edits, the others
        // none.
        for (var n = Random.Next(3) == 0 ? Random.Next(1, 3) : 0; n > 0; n--)
        {
            mutator.Mutate(manifest);
        }

        using var memory = new MemoryStream();
        // The archive's directory is written when the writer is disposed, so this block must close
        // before the bytes are taken; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // One archive in fifteen has no manifest at all.
            if (Random.Next(15) != 0)
            {
                Add(zip, BundleManifest.EntryName, Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            }

            foreach (var scene in scenes)
            {
                // One scene in ten is named in the manifest but has no entry.
                if (Random.Next(10) == 0)
                {
                    continue;
                }

                var text = JsonMutator.Parse(Scene.Replace("\"S\"", OddJson.Quote(scene), StringComparison.Ordinal));
                for (var n = Random.Next(3) == 0 ? Random.Next(1, 4) : 0; n > 0; n--)
                {
                    mutator.Mutate(text);
                }

                var bytes = Encoding.UTF8.GetBytes(text.ToJsonString());
                // A cut scene is at least one byte short and may be empty.
                Add(zip, BundleManifest.SceneEntry(scene), Random.Next(12) == 0 ? bytes[..Random.Next(bytes.Length)] : bytes);
            }

            for (var n = Random.Next(4); n > 0; n--)
            {
                var content = new byte[Random.Next(4) == 0 ? Random.Next(100_000) : Random.Next(100)];
                Random.NextBytes(content);
                // Mostly plain names, so most bundles get past the name check to their manifest and scenes.
                var entryName = Random.Next(6) switch
                {
                    0 => EntryNames[Random.Next(EntryNames.Length)],
                    1 => $"assets/{_json.OddString()}",
                    _ => $"assets/e{n}.bin",
                };
                try
                {
                    Add(zip, entryName, content);
                }
                catch (ArgumentException)
                {
                    // A name the zip writer itself won't take.
                }
            }
        }

        return memory.ToArray();
    }

    private void Add(ZipArchive zip, string name, byte[] content)
    {
        var level = Random.Next(3) == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
        // In create mode the archive allows one open entry at a time, so the stream must be closed
        // before the next Add.
        using var stream = zip.CreateEntry(name, level).Open();
        stream.Write(content);
    }

    /// <summary>
    /// Draws 6 to 11 return the archive untouched, so about half the cases test the content and not
    /// the container. Bit flips change the given array in place. The input is not empty, since even
    /// an archive without entries has an end record.
    /// </summary>
    private byte[] Damage(byte[] zip)
    {
        switch (Random.Next(12))
        {
            case 0:
                return zip[..Random.Next(zip.Length)];
            case 1 or 2:
                for (var n = Random.Next(1, 16); n > 0; n--)
                {
                    zip[Random.Next(zip.Length)] ^= (byte)(1 << Random.Next(8));
                }

                return zip;
            case 3:
                // The central directory at the end: flipped there, names, sizes and methods lie.
                for (var n = Random.Next(1, 6); n > 0; n--)
                {
                    // Picks one of the last 200 bytes, or of the whole file if it is shorter. For
                    // 1000 bytes that is index 800 to 999.
                    var at = zip.Length - 1 - Random.Next(Math.Min(zip.Length, 200));
                    zip[at] = (byte)Random.Next(256);
                }

                return zip;
            case 4:
                var noise = new byte[Random.Next(0, 5000)];
                Random.NextBytes(noise);
                // Half the noise starts with the signature of a zip entry, to get past a check of
                // the first bytes alone.
                return Random.Next(2) == 0 ? noise : [0x50, 0x4B, 0x03, 0x04, .. noise];
            case 5:
                // The end record found last then holds offsets that were right for a single copy.
                return [.. zip, .. zip];
            default:
                return zip;
        }
    }
}
