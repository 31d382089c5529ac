using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Models;

namespace Showroom.Fuzz;

/// <summary>
/// The sample vehicles' .glb files, most given a picture and texture coordinates, then edited where
/// their structure lives and packed again as valid containers (<see cref="ModelMutator"/>), so the
/// cases reach the accessor, primitive, node, material and clip readers; a share instead get free
/// edits anywhere in the glTF and their bytes cut or flipped. A quarter start from a Draco or meshopt
/// copy of the saloon, mostly with its compressed parts edited (<see cref="CompressedModelMutator"/>). Each is read by the program's model
/// reader with a time-out, and the stage it ended at is counted.
/// </summary>
internal sealed class ModelCases(FuzzContext context, KindReport report)
{
    // Where most faults of an exporter live, for the free edits; one in three goes anywhere.
    private static readonly string[] Targets = ["accessors", "bufferViews", "meshes", "nodes", "scenes", "animations", "materials", "textures", "images", "samplers", "buffers", "skins"];

    private static readonly Lazy<(JsonObject Json, byte[] Bin)[]> Vehicles = new(() => [ModelMutator.Split(SampleVehicles.Saloon()), ModelMutator.Split(SampleVehicles.Suv())]);

    private readonly OddJson _json = new(context.Random, context.HugeChars);

    // Made once a run, inside the fuzz root.
    private readonly Lazy<(JsonObject Json, byte[] Bin)[]> _compressed = new(() => CompressedVehicles.Make(context));

    private Random Random => context.Random;

    public void Run(int count)
    {
        foreach (var stage in Stages.Order)
        {
            report.Stages.TryAdd(stage, 0);
        }

        var free = new JsonMutator(_json);
        var structural = new ModelMutator(Random);
        var compressing = new CompressedModelMutator(Random);
        var skins = new SkinMutator(Random);
        for (var i = 0; i < count; i++)
        {
            var name = $"model/{i}";
            // One in four a Draco or meshopt copy, whose compressed parts get most of its edits.
            var compressed = Random.Next(4) == 0;
            var sources = compressed ? _compressed.Value : Vehicles.Value;
            var (json, original) = sources[Random.Next(sources.Length)];
            var edited = json.DeepClone().AsObject();
            var bin = (byte[])original.Clone();
            if (!compressed && Random.Next(3) != 0)
            {
                structural.Dress(edited, ref bin);
            }

            // A quarter of the cases are skinned and morphing, and most of those get lies about it.
            var skinned = Random.Next(4) == 0;
            if (skinned)
            {
                skins.Dress(edited, ref bin);
            }

            byte[] data;
            if (compressed && Random.Next(5) != 0)
            {
                for (var n = Random.Next(1, 4); n > 0; n--)
                {
                    compressing.Mutate(edited, bin);
                }

                data = ModelMutator.Join(edited, bin);
            }
            else if (Random.Next(5) == 0)
            {
                for (var n = Random.Next(3); n > 0; n--)
                {
                    free.Mutate(edited, Random.Next(3) == 0 ? null : Targets[Random.Next(Targets.Length)]);
                }

                data = Damage(ModelMutator.Join(edited, bin));
            }
            else
            {
                for (var n = Random.Next(1, 5); n > 0; n--)
                {
                    if (skinned && Random.Next(2) == 0)
                    {
                        skins.Mutate(edited, bin);
                    }
                    else
                    {
                        structural.Mutate(edited, ref bin);
                    }
                }

                data = ModelMutator.Join(edited, bin);
            }

            var faults = report.Faults.Count;
            Read(name, data);
            context.EndCase(report, name, Interlocked.Exchange(ref _readerAllocated, 0));
            if (report.Faults.Count > faults && context.Options.KeepFolder is { } keep)
            {
                File.WriteAllBytes(Path.Combine(keep, name.Replace('/', '-') + ".glb"), data);
            }
        }
    }

    // What the reading thread itself allocated: the process's count also holds work other cases
    // (or, in the test suite, other tests) left running, which blamed a model for gigabytes it never asked for.
    private long _readerAllocated;

    private void Read(string name, byte[] data)
    {
        var lines = new List<string>();
        var key = $"fuzz!/{name}.glb";
        var read = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var asset = GltfReader.Read(data, "models/car.glb", null, key, line =>
                {
                    lock (lines)
                    {
                        lines.Add(line);
                    }
                });
                SkinMutator.Bend(asset);
                return asset;
            }
            finally
            {
                Interlocked.Exchange(ref _readerAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        });
        try
        {
            if (!read.Wait(context.Options.CaseTimeout))
            {
                report.Fault(name, $"still reading after {context.Options.CaseTimeout.TotalSeconds:0.#} s");
                report.Count(refused: false);
                report.Stage("hung");
                return;
            }

            report.Count(refused: false);
            lock (lines)
            {
                report.Stage(Stage(read.Result, lines));
            }
        }
        catch (AggregateException e) when (e.InnerException is ModelFormatException refusal)
        {
            report.Count(refused: true, refusal.Message);
            report.Stage(refusal.Message.StartsWith(GltfReader.NotReadable, StringComparison.Ordinal) ? Stages.Library : Stages.Container);
            if (refusal.Message.Length > 1000 || refusal.Message.Contains('\n', StringComparison.Ordinal))
            {
                report.Fault(name, $"a refusal of {refusal.Message.Length} chars, {refusal.Message.Count(c => c == '\n') + 1} lines");
            }

            if (refusal.Message.StartsWith(GltfReader.UnforeseenFault, StringComparison.Ordinal))
            {
                report.Fault(name, "refused by a fault no check foresaw: " + CatalogueCases.Clip(refusal.Message));
            }
        }
        catch (AggregateException e)
        {
            report.Count(refused: true);
            report.Stage("escaped");
            report.Fault(name, $"{e.InnerException?.GetType().Name} escaped the reader: {e.InnerException?.Message}");
        }

        lock (lines)
        {
            foreach (var line in lines.Where(l => l.Length > 1000 || l.Contains('\n', StringComparison.Ordinal)))
            {
                report.Fault(name, $"a log line of {line.Length} chars");
            }
        }
    }

    /// <summary>How far a model that was read got: whole, with parts dropped, or with every primitive dropped by the accessor and primitive checks.</summary>
    private static string Stage(ModelAsset asset, List<string> lines)
    {
        if (asset.Meshes.Sum(m => m.Primitives.Count) == 0 && lines.Any(l => l.Contains("primitive", StringComparison.Ordinal)))
        {
            return Stages.Primitives;
        }

        return lines.Count > 0 ? Stages.Dropped : Stages.Whole;
    }

    /// <summary>Where a model case ended, in the order a file is read.</summary>
    public static class Stages
    {
        public const string Container = "refused by the container";
        public const string Library = "refused by the glTF library";
        public const string Primitives = "every primitive dropped by the accessor/primitive checks";
        public const string Dropped = "read with parts dropped";
        public const string Whole = "read whole";

        public static readonly string[] Order = [Container, Library, Primitives, Dropped, Whole];
    }

    private byte[] Damage(byte[] glb)
    {
        switch (Random.Next(5))
        {
            case 0:
                return glb[..Random.Next(glb.Length)];
            case 1 or 3:
                // Flipped bytes in the binary chunk: index and vertex data that point anywhere.
                var binStart = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
                for (var n = Random.Next(1, 64); n > 0 && binStart < glb.Length; n--)
                {
                    glb[Random.Next(binStart, glb.Length)] = (byte)Random.Next(256);
                }

                return glb;
            case 2:
                glb[Random.Next(Math.Min(glb.Length, 28))] ^= (byte)(1 << Random.Next(8));
                return glb;
            default:
                return glb;
        }
    }
}
