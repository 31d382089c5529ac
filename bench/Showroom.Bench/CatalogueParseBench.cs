using System.Text;
using System.Text.Json;

namespace Showroom.Bench;

/// <summary>
/// The module's scan-list parse on a live catalogue holder, against a bare pass over the same
/// text with the framework's JSON document.
/// </summary>
internal static class CatalogueParseBench
{
    public const string Name = "catalogue-parse";
    public const double Goal = 1.2;
    private const int Records = 10_000;

    public static Comparison Run()
    {
        var body = ScanListBody.Create(Records);
        Console.WriteLine($"{Name}: {Records} records, {Encoding.UTF8.GetByteCount(body) / 1024.0 / 1024.0:0.00} MB of UTF-8");

        using var world = new BenchWorld();
        var holderObject = world.World.CreateObject("catalogue");
        var holder = holderObject.AddBehaviour<CatalogueHolder>();
        // Disabled: its first activation would send the catalogue requests; here the body is fed directly.
        var parser = (ZTools.tuJson)holderObject.AddBehaviour(new ZTools.tuJson(), enabled: false);

        parser.jie(body);
        var peer = Peer(body);
        EnsureSame(parser, peer);

        var result = Harness.Compare(
            Name,
            () => parser.jie(body),
            () => peer = Peer(body),
            iterationsPerRound: 3,
            rounds: 15,
            warmupRounds: 3);

        world.EnsureQuiet(Name);
        if (holder.Received == 0)
        {
            throw new InvalidOperationException($"{Name}: the parse never reached its receiver");
        }

        GC.KeepAlive(peer);
        return result;
    }

    /// <summary>The four members of every record, as a plain reader of the format would take them.</summary>
    private static string[][] Peer(string body)
    {
        using var document = JsonDocument.Parse(body);
        var records = document.RootElement.GetProperty("value");
        var n = records.GetArrayLength();
        var id = new string[n];
        var name = new string[n];
        var drs = new string[n];
        var path = new string[n];
        var i = 0;
        foreach (var record in records.EnumerateArray())
        {
            id[i] = Text(record, "scanId");
            name[i] = Text(record, "scanName");
            drs[i] = Text(record, "downUrl");
            path[i] = Text(record, "localPath");
            i++;
        }

        return [id, name, drs, path];
    }

    private static string Text(JsonElement record, string key)
    {
        if (!record.TryGetProperty(key, out var member))
        {
            throw new InvalidDataException($"record has no member \"{key}\"");
        }

        return member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
    }

    // Both sides must produce the same tables, or the comparison is not of the same work.
    private static void EnsureSame(ZTools.tuJson ours, string[][] peer)
    {
        string[][] mine = [ours.id, ours.name, ours.drs, ours.path];
        for (var column = 0; column < mine.Length; column++)
        {
            if (!mine[column].AsSpan().SequenceEqual(peer[column]))
            {
                throw new InvalidOperationException($"{Name}: column {column} differs between ours and the peer");
            }
        }
    }
}
