/*
 * Checks the JSON catalogues of one sample build straight from disk, with no server involved. The
 * class fixture builds the content once, and the tests only read it, so they can run in whatever
 * order. Records hands back each record as an array of members in file order, which lets the tests
 * check positions as well as names. Links are resolved against the address of the catalogue that
 * holds them, as a client would do it. The id helpers at the end let the scan, part and point
 * catalogues be compared with one another.
 */
using System.Text;
using System.Text.Json;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class CatalogueShapeTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    private static readonly Uri _host = new("http://host/");

    public static TheoryData<string> Catalogues => [.. SampleContent.Catalogues];

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Catalogue_is_bom_free_utf8_with_a_value_array(string path)
    {
        var bytes = content.Bytes(path);

        // Checked on the raw bytes, because GetString would keep a BOM as an invisible first
        // character and the parser would then fail with a less clear message.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "starts with a BOM");
        // The strict decoder throws on an invalid sequence. The default one would put a
        // replacement character there and let the test pass.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        // GetProperty throws when "value" is missing and GetArrayLength throws when it is not an
        // array, so this line checks the shape as well as that the list is not empty.
        Assert.True(document.RootElement.GetProperty("value").GetArrayLength() > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Scan_set_has_eight_records_whose_images_resolve_under_files_scan(int set)
    {
        var records = content.Records(ContentPaths.ScanList(set));

        Assert.Equal(8, records.Count);
        var catalogue = new Uri(_host, ContentPaths.ScanList(set));
        foreach (var record in records)
        {
            // Pins both the names and their order, which the positions 0 to 3 used below rely on.
            Assert.Equal(["scanId", "scanName", "downUrl", "localPath"], record.Select(member => member.Name));
            var id = IdText(record[0].Value);
            // Asks for a CJK ideograph followed later by a space and a Latin letter, so a name in
            // one script alone fails.
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}.* [A-Za-z]", record[1].Value.GetString());
            var image = new Uri(catalogue, record[2].Value.GetString());
            Assert.Equal(new Uri(_host, $"files/scan/{set}/{id}.jpg"), image);
            // ContentPaths gives paths without a leading slash, so the slash of AbsolutePath is
            // cut off before comparing.
            Assert.Equal(ContentPaths.ScanImage(set, id), image.AbsolutePath[1..]);
            // The pattern admits no slash or backslash, so localPath has to be a bare file name.
            Assert.Matches(@"^[\w.-]+\.jpg$", record[3].Value.GetString());
        }

        Assert.Equal(8, records.Select(record => record[3].Value.GetString()).Distinct().Count());
        // Compares ids as plain text, so a number 104 and a string "104" in one set would count as
        // a duplicate.
        Assert.Equal(8, records.Select(record => IdText(record[0].Value)).Distinct().Count());
    }

    /// <summary>
    /// GetRawText keeps the quotes of a JSON string, so these lists pin the JSON type of each id as
    /// well as its value and place in the file.
    /// </summary>
    [Fact]
    public void Scan_ids_are_numbers_with_one_text_id_in_set_one_and_text_in_set_two()
    {
        Assert.Equal(
            ["101", "102", "103", "\"104\"", "105", "106", "107", "108"],
            content.Records(ContentPaths.ScanList(1)).Select(record => record[0].Value.GetRawText()));
        Assert.Equal(
            ["\"201\"", "\"202\"", "\"203\"", "\"204\"", "\"205\"", "\"206\"", "\"207\"", "\"208\""],
            content.Records(ContentPaths.ScanList(2)).Select(record => record[0].Value.GetRawText()));

        // Names must differ across both sets together, not just within one.
        var names = ScanRecords().Select(record => record[1].Value.GetString()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Both id lists are sorted, so the part list may use another order, but a missing, extra or
    /// repeated id still fails.
    /// </summary>
    [Fact]
    public void Part_list_covers_every_scan_id_with_a_cover_picture_and_mixed_open_types()
    {
        var parts = content.Records(ContentPaths.PartList);

        // Raw text keeps 104 and "104" apart: the part must carry the id exactly as the scan set does.
        Assert.Equal(ScanIdsRaw(), parts.Select(record => record[0].Value.GetRawText()).Order(StringComparer.Ordinal));
        var catalogue = new Uri(_host, ContentPaths.PartList);
        foreach (var part in parts)
        {
            Assert.Equal(["partId", "partCover", "openType"], part.Select(member => member.Name));
            var cover = new Uri(catalogue, part[1].Value.GetString());
            // File names use the id without quotes: both 104 and "104" lead to part_104.jpg.
            Assert.Equal($"/files/pictures/part_{IdText(part[0].Value)}.jpg", cover.AbsolutePath);
        }

        // Both open types have to occur, and no third one may.
        Assert.Equal(["1", "2"], parts.Select(part => part[2].Value.GetString()).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Scan_point_list_matches_the_part_list_and_only_video_points_carry_a_video()
    {
        var points = content.Records(ContentPaths.ScanPointList);
        // Keyed by raw id text, so a point finds its part only if the id has the same JSON type in
        // both catalogues. ToDictionary throws if a part id is repeated.
        var partTypes = content.Records(ContentPaths.PartList)
            .ToDictionary(part => part[0].Value.GetRawText(), part => part[2].Value.GetString());

        Assert.Equal(ScanIdsRaw(), points.Select(record => record[0].Value.GetRawText()).Order(StringComparer.Ordinal));
        var catalogue = new Uri(_host, ContentPaths.ScanPointList);
        foreach (var point in points)
        {
            Assert.Equal(["pointId", "pointName", "openType", "videoUrl", "description"], point.Select(member => member.Name));
            var type = point[2].Value.GetString();
            Assert.Equal(partTypes[point[0].Value.GetRawText()], type);
            var video = point[3].Value.GetString();
            if (type == "2")
            {
                Assert.Matches(@"^/files/videos/[\w-]+\.mp4$", new Uri(catalogue, video).AbsolutePath);
            }
            else
            {
                Assert.Equal("1", type);
                // The member stays present with an empty string; a JSON null would fail here.
                Assert.Equal("", video);
            }

            // Counts sentences by their ideographic full stop, so a description ending in a Latin
            // full stop would be counted short.
            var sentences = point[4].Value.GetString()!.Count(c => c == '。');
            Assert.InRange(sentences, 2, 4);
        }

        Assert.Equal(points.Count, points.Select(point => point[4].Value.GetString()).Distinct().Count());
    }

    [Fact]
    public void Point_list_has_77_records_readable_by_position()
    {
        var points = content.Records(ContentPaths.PointList);

        Assert.Equal(77, points.Count);
        var catalogue = new Uri(_host, ContentPaths.PointList);
        for (var i = 0; i < points.Count; i++)
        {
            var point = points[i];
            // Further members are allowed after the eighth. The checks below go by index, not by
            // name.
            Assert.True(point.Length >= 8, $"record {i} has {point.Length} members");
            Assert.Equal(JsonValueKind.Number, point[0].Value.ValueKind);
            // The id must equal the record's index, so looking a point up by position and by id
            // gives the same record, from 0 to 76.
            Assert.Equal(i, point[0].Value.GetInt32());
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", point[1].Value.GetString());
            // The index is padded to two digits: record 5 uses point_05.jpg and record 76 uses
            // point_76.jpg.
            Assert.Equal($"/files/pictures/point_{i:00}.jpg", new Uri(catalogue, point[2].Value.GetString()).AbsolutePath);
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", point[4].Value.GetString());
            var type = point[5].Value.GetString();
            Assert.Contains(type, (string[])["1", "2"]);
            var video = point[6].Value.GetString();
            if (type == "2")
            {
                Assert.Matches(@"^/files/videos/[\w-]+\.mp4$", new Uri(catalogue, video).AbsolutePath);
            }
            else
            {
                Assert.Equal("", video);
            }
        }

        Assert.Equal(77, points.Select(point => point[4].Value.GetString()).Distinct().Count());
        Assert.Equal(77, points.Select(point => point[1].Value.GetString()).Distinct().Count());
        // Without this, a list with no video points would pass and the video branch above would
        // not run.
        Assert.Contains(points, point => point[5].Value.GetString() == "2");
    }

    [Fact]
    public void Every_reference_in_the_catalogues_is_a_listed_media_file()
    {
        var references = new List<string>();
        foreach (var path in SampleContent.Catalogues)
        {
            var catalogue = new Uri(_host, path);
            foreach (var member in content.Records(path).SelectMany(record => record))
            {
                // Only strings that start with "../" count as links, which leaves out names,
                // descriptions and bare file names such as localPath.
                if (member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is { } text && text.StartsWith("../", StringComparison.Ordinal))
                {
                    references.Add(new Uri(catalogue, text).AbsolutePath[1..]);
                }
            }
        }

        // Works in both directions: a link to an unlisted file fails, and so does a listed file
        // that no catalogue links to. Files linked more than once count once.
        Assert.Equal(
            SampleContent.ReferencedFiles.Order(StringComparer.Ordinal),
            references.Distinct().Order(StringComparer.Ordinal));
    }

    private IEnumerable<JsonProperty[]> ScanRecords() =>
        content.Records(ContentPaths.ScanList(1)).Concat(content.Records(ContentPaths.ScanList(2)));

    /// <summary>
    /// Sorted by ordinal value, so a quoted id comes before the numeric ones. Lists compared with
    /// this one need the same sort.
    /// </summary>
    private IOrderedEnumerable<string> ScanIdsRaw() =>
        ScanRecords().Select(record => record[0].Value.GetRawText()).Order(StringComparer.Ordinal);

    /// <summary>
    /// Gives the id as it appears in file names, whether the JSON holds a number or a string.
    /// </summary>
    private static string IdText(JsonElement id) =>
        id.ValueKind == JsonValueKind.Number ? id.GetRawText() : id.GetString()!;
}
