/*
 * Writes random catalogue bodies into the content server's folder, lets the module's behaviours
 * fetch and parse them in a headless world, and judges the log lines that result. Run takes the
 * shapes in turn: Body and Record build the text, Attach starts the behaviour for that shape, and
 * the context steps frames until no routine is left. The parse hands nothing back to this class,
 * so Judge reads the outcome from the log. One world serves the whole run, and each case destroys
 * its holder before it is judged.
 */
using System.Text;
using Showroom.Backends.Headless;
using Showroom.Platform.Engine;
using ZTools;

namespace Showroom.Fuzz;

/// <summary>
/// Catalogues of every kind the module reads, from their record shapes with random types, nulls,
/// missing members, huge and deep values and odd Unicode, served by the real content server and
/// fetched by the module's own behaviours in a headless world.
/// </summary>
internal sealed class CatalogueCases(FuzzContext context, KindReport report)
{
    // Exceptions a catalogue parse refuses a body with; any other one escaping a parse is a fault in it.
    private static readonly string[] Refusals = ["InvalidDataException", "JsonParseException", "JsonValueException"];

    /// <summary>
    /// Run casts i % 5 to this type, so a new shape needs a larger divisor there as well as an
    /// entry in Members.
    /// </summary>
    private enum Shape
    {
        ScanPoints,
        Points,
        PointPictures,
        ScanList,
        PartList,
    }

    /// <summary>
    /// The member names Record starts from for each shape. Each list has at least three, so one can
    /// be removed and the record still has members.
    /// </summary>
    private static readonly Dictionary<Shape, string[]> Members = new()
    {
        [Shape.ScanPoints] = ["pointId", "pointName", "openType", "videoUrl", "description"],
        [Shape.Points] = ["pointId", "pointName", "pointImage", "sort", "description", "openType", "videoUrl"],
        [Shape.PointPictures] = ["pointId", "pointName", "pointImage"],
        [Shape.ScanList] = ["scanId", "scanName", "downUrl", "localPath"],
        [Shape.PartList] = ["partId", "partCover", "openType"],
    };

    /// <summary>
    /// Served beside a random part list, so that the downloader has a valid partner for it. Its one
    /// record names the image that Run writes.
    /// </summary>
    private const string GoodScanList = """{"value":[{"scanId":"s1","scanName":"card","downUrl":"fuzz/good.jpg","localPath":"good.jpg"}]}""";
    private const string GoodPartList = """{"value":[{"partId":"s1","partCover":"c","openType":"1"}]}""";

    private readonly OddJson _json = new(context.Random, context.HugeChars);

    private Random Random => context.Random;

    public void Run(int count)
    {
        // The bytes are JPEG's start and end markers with nothing between. These three files must
        // exist before the first downloader case, and the fuzz folder before them, as writing a
        // file doesn't create its folder.
        File.WriteAllBytes(Path.Combine(context.Root.Served, "fuzz", "good.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
        File.WriteAllText(Path.Combine(context.Root.Served, "fuzz", "good_scan"), GoodScanList);
        File.WriteAllText(Path.Combine(context.Root.Served, "fuzz", "good_part"), GoodPartList);
        using var world = context.NewWorld(media: null);
        var host = new HeadlessHost(world.World);
        for (var i = 0; i < count; i++)
        {
            // Case 7, for example, is PointPictures and is named catalogue/7-PointPictures.
            var shape = (Shape)(i % 5);
            var body = Body(shape);
            var name = $"catalogue/{i}-{shape}";
            // With an address for each case, a transfer left over from an earlier one can't pick
            // up this body.
            var address = $"fuzz/c{i}";
            File.WriteAllBytes(Path.Combine(context.Root.Served, address), body);
            var before = world.Log.Lines.Count;
            // This thread runs the frames, so it parses the bodies and runs the module's behaviours;
            // the content server and the transfers run on the pool, as do work earlier cases left behind.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var holder = Attach(world.World, shape, address);
            // The result is not needed: a time-out has already been reported as a fault, and the
            // holder is destroyed either way.
            context.Step(report, name, host, () => world.World.Routines.Count == 0);
            world.World.Destroy(holder);
            // Step runs a frame before it tests the condition, so this gives the world at least
            // one frame after the destruction.
            context.Step(report, name, host, () => true);
            // Measured before Judge, so going through the log is not charged to the case.
            var own = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Judge(name, world.Log.Lines.Skip(before).ToList(), body.Length);
            context.EndCase(report, name, own);
        }
    }

    /// <summary>
    /// The holder stays inactive until its behaviour has its address, and is activated last, so
    /// that the behaviour doesn't start without one.
    /// </summary>
    private static SceneObject Attach(World world, Shape shape, string address)
    {
        var holder = world.CreateObject("holder", active: false);
        switch (shape)
        {
            case Shape.ScanPoints:
                holder.AddBehaviour<ARmsJson>().url = address;
                break;
            case Shape.Points:
                holder.AddBehaviour<netWorkGet>().url = address;
                break;
            case Shape.PointPictures:
                holder.AddBehaviour<netWorkGet1>().url = address;
                break;
            default:
                // The real downloader, which attaches the catalogue and fetches the images it names.
                var downloader = holder.AddBehaviour<DownImage>();
                // The downloader takes two lists and only the one under test is random. Case 3
                // uses fuzz/c3 as scan list and the good part list.
                downloader.srel = shape == Shape.ScanList ? address : "fuzz/good_scan";
                downloader.sre = shape == Shape.PartList ? address : "fuzz/good_part";
                break;
        }

        holder.SetActive(true);
        return holder;
    }

    private void Judge(string name, List<string> lines, int bodyLength)
    {
        // A case counts as refused once, with the first such line as its reason, while each
        // refusal line is checked below.
        var refusals = lines.Where(l => l.Contains(" failed: ", StringComparison.Ordinal) || l.Contains("exceeds", StringComparison.Ordinal) || l.Contains("Refused unsafe", StringComparison.Ordinal)).ToList();
        report.Count(refusals.Count > 0, refusals.Count > 0 ? refusals[0] : null);
        foreach (var line in refusals)
        {
            // The exception's type must follow directly: " failed: InvalidDataException:" is an
            // accepted refusal, " failed: NullReferenceException:" a fault. Lines about limits or
            // unsafe names carry no type and skip this test.
            if (line.Contains(" failed: ", StringComparison.Ordinal) && !Refusals.Any(r => line.Contains(" failed: " + r + ":", StringComparison.Ordinal)))
            {
                report.Fault(name, "parse ended by an unforeseen exception: " + Clip(line));
            }

            if (line.Length > 1000)
            {
                report.Fault(name, $"a refusal line of {line.Length} chars for a body of {bodyLength} bytes: {Clip(line)}");
            }
        }
    }

    internal static string Clip(string line) => line.Length > 300 ? line[..300] + "…" : line;

    private byte[] Body(Shape shape)
    {
        // Evaluated lazily, so the records are drawn while the next line joins them. Zero records
        // give an empty list.
        var records = Enumerable.Range(0, Random.Next(6)).Select(_ => Record(shape));
        var text = "{\"value\":[" + string.Join(",", records) + "]}";
        if (Random.Next(25) == 0)
        {
            // Many records: up to 40 M characters, past the body limit now and then.
            var record = Record(shape);
            // The extra one stands for the comma. A record of 9,999 characters is repeated at most
            // 4,000 times, and one longer than the whole limit not at all.
            text = "{\"value\":[" + string.Join(",", Enumerable.Repeat(record, Math.Min(Random.Next(1000, 20_000), 40_000_000 / (record.Length + 1)))) + "]}";
        }

        // Four bodies in five go out as built; the rest take one of ten forms. In form 4, index 9
        // is just past the opening {"value": so the records follow as a second member of the same
        // name, with the closing brace included.
        return Random.Next(5) != 0 ? Encoding.UTF8.GetBytes(text) : Random.Next(10) switch
        {
            0 => Encoding.UTF8.GetBytes("{\"other\":" + text + "}"),
            1 => Encoding.UTF8.GetBytes("{\"value\":" + _json.Value() + "}"),
            2 => Encoding.UTF8.GetBytes(text[..Random.Next(text.Length)]),
            3 => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
            4 => Encoding.UTF8.GetBytes("{\"value\":[],\"value\":" + text[9..]),
            5 => Encoding.UTF8.GetBytes(text + _json.Value()),
            6 => Flip(Encoding.UTF8.GetBytes(text)),
            7 => Encoding.UTF8.GetBytes(_json.Value()),
            8 => Encoding.UTF8.GetBytes("{\"value\":" + _json.Deep() + "}"),
            _ => [],
        };
    }

    private byte[] Flip(byte[] bytes)
    {
        for (var n = Random.Next(1, 8); n > 0 && bytes.Length > 0; n--)
        {
            bytes[Random.Next(bytes.Length)] ^= (byte)(1 << Random.Next(8));
        }

        return bytes;
    }

    /// <summary>
    /// Returns JSON text. One record in twenty is an arbitrary value, which need not be an object.
    /// </summary>
    private string Record(Shape shape)
    {
        if (Random.Next(20) == 0)
        {
            return _json.Value();
        }

        // Each value has one chance in three of being odd, so most records mix good and bad
        // members.
        var members = Members[shape].Select(key => (Key: key, Value: Random.Next(3) == 0 ? _json.Value() : Good(key))).ToList();
        if (Random.Next(4) == 0)
        {
            members.RemoveAt(Random.Next(members.Count));
        }

        if (Random.Next(4) == 0)
        {
            // The upper bound is one past the count, so the extra member can also land at the end.
            members.Insert(Random.Next(members.Count + 1), (_json.OddString(), _json.Value()));
        }

        if (Random.Next(6) == 0)
        {
            members = [.. members.OrderBy(_ => Random.Next())];
        }

        return "{" + string.Join(",", members.Select(m => OddJson.Quote(m.Key) + ":" + m.Value)) + "}";
    }

    /// <summary>
    /// Values of the expected form. Only three local paths exist, so records in one list often name
    /// the same file.
    /// </summary>
    private string Good(string key) => key switch
    {
        "downUrl" => "\"fuzz/good.jpg\"",
        "localPath" => OddJson.Quote($"img{Random.Next(3)}.jpg"),
        "openType" => OddJson.Quote(Random.Next(3).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => _json.Text(),
    };
}
