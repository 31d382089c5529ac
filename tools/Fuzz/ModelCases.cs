/*
 * Feeds damaged .glb files to the model reader and records how each read ends. Run picks a sample,
 * makes one to three edits to a copy of its JSON, has Join pack it with the binary chunk again,
 * and passes the result through Damage, which may cut or corrupt it. Read then runs the reader
 * against the time-out: a finished read or a ModelFormatException is an accepted end, while a
 * time-out, another exception, an overlong message or a refusal marked as unforeseen is reported
 * as a fault.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Models;

namespace Showroom.Fuzz;

/// <summary>
/// The sample vehicles' .glb files with their glTF edited (accessor counts, offsets and views,
/// indices, node links, meshes, clips, anything else) or their bytes cut and flipped, each read by
/// the program's model reader with a time-out.
/// </summary>
internal sealed class ModelCases(FuzzContext context, KindReport report)
{
    // Where most faults of an exporter live; one edit in three goes anywhere in the file.
    private static readonly string[] Targets = ["accessors", "bufferViews", "meshes", "nodes", "scenes", "animations", "materials", "textures", "images", "samplers", "buffers", "skins"];

    /// <summary>
    /// Split once on first use and shared by the cases after that, so a case must edit a clone, or
    /// its damage would carry over into later ones.
    /// </summary>
    private static readonly Lazy<(JsonNode Json, byte[] Bin)[]> Vehicles = new(() => [Split(SampleVehicles.Saloon()), Split(SampleVehicles.Suv())]);

    private readonly OddJson _json = new(context.Random, context.HugeChars);

    private Random Random => context.Random;

    public void Run(int count)
    {
        var mutator = new JsonMutator(_json);
        for (var i = 0; i < count; i++)
        {
            var name = $"model/{i}";
            var (json, bin) = Vehicles.Value[Random.Next(Vehicles.Value.Length)];
            var edited = json.DeepClone();
            // Two cases in three get a single edit; the rest get two or three, as the upper bound
            // of Next is exclusive.
            for (var n = Random.Next(3) == 0 ? Random.Next(2, 4) : 1; n > 0; n--)
            {
                if (Random.Next(5) == 0)
                {
                    Link(edited);
                }
                else
                {
                    mutator.Mutate(edited, Random.Next(3) == 0 ? null : Targets[Random.Next(Targets.Length)]);
                }
            }

            // Join writes lengths that match the edited JSON, so the reader gets past the framing
            // to the edit itself unless Damage then breaks the bytes.
            var data = Damage(Join(edited, (byte[])bin.Clone()));
            Read(name, data);
            context.CheckFolders(report, name);
        }
    }

    private void Read(string name, byte[] data)
    {
        var lines = new List<string>();
        var key = $"fuzz!/{name}.glb";
        var read = Task.Run(() => GltfReader.Read(data, "models/car.glb", null, key, line =>
        {
            // The callback runs on the reader's side of the task while this method holds the same
            // list, so both take the lock.
            lock (lines)
            {
                lines.Add(line);
            }
        }));
        try
        {
            // Wait returns false on a time-out but throws AggregateException when the read failed,
            // hence the catches below. Nothing cancels a read that is late; it runs on in the
            // background while the next case starts.
            if (!read.Wait(context.Options.CaseTimeout))
            {
                report.Fault(name, $"still reading after {context.Options.CaseTimeout.TotalSeconds:0.#} s");
                report.Count(refused: false);
                return;
            }

            report.Count(refused: false);
        }
        catch (AggregateException e) when (e.InnerException is ModelFormatException refusal)
        {
            report.Count(refused: true, refusal.Message);
            if (refusal.Message.Length > 1000)
            {
                report.Fault(name, $"a refusal of {refusal.Message.Length} chars");
            }

            // Even the expected exception type is a fault when its message has this prefix, so it
            // is counted as a refusal and reported too.
            if (refusal.Message.StartsWith(GltfReader.UnforeseenFault, StringComparison.Ordinal))
            {
                report.Fault(name, "refused by a fault no check foresaw: " + CatalogueCases.Clip(refusal.Message));
            }
        }
        catch (AggregateException e)
        {
            report.Count(refused: true);
            report.Fault(name, $"{e.InnerException?.GetType().Name} escaped the reader: {e.InnerException?.Message}");
        }

        lock (lines)
        {
            foreach (var line in lines.Where(l => l.Length > 1000))
            {
                report.Fault(name, $"a log line of {line.Length} chars");
            }
        }
    }

    /// <summary>A node link broken the ways exporters break them: a child that loops, repeats or points nowhere.</summary>
    private void Link(JsonNode root)
    {
        if (root["nodes"] is not JsonArray nodes || nodes.Count == 0)
        {
            return;
        }

        var node = nodes[Random.Next(nodes.Count)]!.AsObject();
        // With 5 nodes, valid indices are 0 to 4: the choices give 5 (one past the end), -1, the
        // node's own index (a loop), or any existing node, which may repeat a child.
        var target = Random.Next(4) switch
        {
            0 => nodes.Count,
            1 => -1,
            2 => nodes.IndexOf(node),
            _ => Random.Next(nodes.Count),
        };
        if (Random.Next(2) == 0)
        {
            if (node["children"] is not JsonArray children)
            {
                node["children"] = children = [];
            }

            children.Add(target);
        }
        else
        {
            // Either the node index chosen above is used as a mesh index, or the mesh count, one
            // past the last mesh; without a mesh array that is 0.
            node["mesh"] = Random.Next(2) == 0 ? target : (root["meshes"] as JsonArray)?.Count ?? 0;
        }
    }

    private byte[] Damage(byte[] glb)
    {
        // Three draws in twelve do damage; the other nine leave the file as Join made it, so that
        // the JSON edits are tested alone.
        switch (Random.Next(12))
        {
            case 0:
                // The cut is always shorter than the file and can be empty.
                return glb[..Random.Next(glb.Length)];
            case 1:
                // Flipped bytes in the binary chunk: index and vertex data that point anywhere.
                var binStart = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
                // binStart is the binary chunk's 8-byte header, so its length and type can be hit
                // as well as its data.
                for (var n = Random.Next(1, 64); n > 0 && binStart < glb.Length; n--)
                {
                    glb[Random.Next(binStart, glb.Length)] = (byte)Random.Next(256);
                }

                return glb;
            case 2:
                // Flips one bit in the 12-byte file header, the 8-byte JSON chunk header or the
                // first 8 bytes of JSON.
                glb[Random.Next(Math.Min(glb.Length, 28))] ^= (byte)(1 << Random.Next(8));
                return glb;
            default:
                return glb;
        }
    }

    /// <summary>
    /// Expects the JSON chunk first and the binary chunk straight after it; each has a 4-byte
    /// length and a 4-byte type before its data.
    /// </summary>
    private static (JsonNode Json, byte[] Bin) Split(byte[] glb)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonMutator.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength));
        var binAt = 20 + jsonLength;
        var binLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt));
        return (json, glb[(binAt + 8)..(binAt + 8 + binLength)]);
    }

    private static byte[] Join(JsonNode json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of 4: 21 bytes become 24, and 24 stay 24.
        var jsonLength = (text.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + 8 + bin.Length;
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        text.CopyTo(span[20..]);
        // The padding counts towards the chunk length, so it must be spaces, which JSON allows
        // after the value; zero bytes would not parse.
        span.Slice(20 + text.Length, jsonLength - text.Length).Fill((byte)' ');
        var binAt = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binAt..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binAt + 4)..], 0x004E4942);
        bin.CopyTo(span[(binAt + 8)..]);
        return glb;
    }
}
