/*
 * Runs the catalogue's routines against missing, malformed or partly bad lists and checks what
 * stays in the tables. The rule pinned down is that a failed request or an unreadable list leaves
 * old tables alone, while a bad record stops its routine there, with the records before it kept
 * and later slots still null. Each test serves its bodies first, then adds the behaviours and runs
 * the routines to their end. Downloader.IdsSeen shows whether a scan list got as far as starting a
 * download.
 */
using ZTools;
using static Showroom.Tests.Module.CatalogueRig;

namespace Showroom.Tests.Module;

public sealed class CatalogueFailureTests : IAsyncLifetime
{
    private const string ScanList = "catalogue/scan_list";
    private const string PartList = "catalogue/part_list";

    private static readonly string PartBody = Quoted("{'value':[{'partId':'s1','partCover':'c','openType':'1'}]}");

    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync before the test
    /// body, so no test sees null here or shares a rig with another.
    /// </summary>
    private CatalogueRig _rig = null!;

    public async Task InitializeAsync() => _rig = await StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static string RoutineFailed(string routine, string type, string name) => $"Routine '{routine}' of {type} on '{name}' failed: ";

    [Fact]
    public void A_failed_request_logs_the_error_text_alone_and_keeps_the_tables()
    {
        // Nothing is served, so the holder's two requests and the one from netWorkGet each get a
        // 404, which makes the three equal lines below.
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);
        // Old values are planted so that a table replaced by an empty one would show up.
        catalogue.id = ["old"];
        catalogue.type = ["old"];
        var points = _rig.World.CreateObject("showroom").AddBehaviour<netWorkGet>();

        _rig.RunRoutinesToEnd();

        Assert.Equal(Enumerable.Repeat("HTTP/1.1 404 Not Found", 3), _rig.T.Lines);
        Assert.Equal(["old"], catalogue.id);
        Assert.Equal(["old"], catalogue.type);
        Assert.Empty(catalogue.keyValuePairs);
        Assert.Empty(points.iint);
        Assert.Empty(downloader.IdsSeen);
    }

    /// <summary>
    /// An allocated count of -1 means the fault comes before any table is created, so the old ones
    /// must survive. Otherwise it is the number of records in the list, and filled is how many
    /// precede the bad one: 3 and 1 when the second of three is bad, 2 and 0 when the first of two
    /// is.
    /// </summary>
    [Theory]
    [InlineData("not json", -1, 0)]
    [InlineData("{'rows':[]}", -1, 0)]
    [InlineData("{'value':{'scanId':'a'}}", -1, 0)]
    [InlineData("[{'scanId':'a'}]", -1, 0)]
    [InlineData("{'value':[{'scanId':'a','scanName':'n','downUrl':'d','localPath':'p'},{'scanId':'b','scanName':null,'downUrl':'d','localPath':'p'},{'scanId':'c','scanName':'n','downUrl':'d','localPath':'p'}]}", 3, 1)]
    [InlineData("{'value':[{'scanId':'a','scanName':'n','downUrl':'d','localPath':'p'},{'scanId':'b','scanName':'n','downUrl':'d'},{'scanId':'c','scanName':'n','downUrl':'d','localPath':'p'}]}", 3, 1)]
    [InlineData("{'value':[{'scanId':'a','scanName':'n','downUrl':'d','localPath':'p'},5,{'scanId':'c','scanName':'n','downUrl':'d','localPath':'p'}]}", 3, 1)]
    [InlineData("{'value':[{'scanName':'n','downUrl':'d','localPath':'p'},{'scanId':'c','scanName':'n','downUrl':'d','localPath':'p'}]}", 2, 0)]
    public void A_scan_list_that_cannot_be_read_stops_at_the_fault_and_starts_no_download(string body, int allocated, int filled)
    {
        _rig.Serve(ScanList, Quoted(body));
        _rig.Serve(PartList, PartBody);
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);
        // All four names share one array here, which is harmless because the checks only ask
        // whether each was replaced.
        catalogue.id = catalogue.name = catalogue.drs = catalogue.path = ["old"];

        _rig.RunRoutinesToEnd();

        Assert.Single(_rig.T.Lines, l => l.StartsWith(RoutineFailed(nameof(tuJson.GetMes), nameof(tuJson), HolderName), StringComparison.Ordinal));
        Assert.Empty(downloader.IdsSeen);
        string[][] tables = [catalogue.id, catalogue.name, catalogue.drs, catalogue.path];
        if (allocated < 0)
        {
            Assert.All(tables, table => Assert.Equal(["old"], table));
        }
        else
        {
            // Allocated at full length, filled before the bad record, nothing after it.
            Assert.All(tables, table => Assert.Equal(allocated, table.Length));
            // With filled at 0 the bad record is the first, so even slot 0 stays null in all four
            // tables, including those whose members that record does hold.
            string?[] first = filled == 1 ? ["a", "n", "d", "p"] : [null, null, null, null];
            Assert.Equal(first, tables.Select(table => table[0]));
            Assert.All(tables, table => Assert.Null(table[^1]));
        }

        // The holder's other request is unaffected.
        Assert.Equal(Pairs("s1"), catalogue.keyValuePairs);
    }

    [Fact]
    public void A_member_escaping_a_lone_surrogate_stops_the_parse_there_with_the_record_named()
    {
        // Valid JSON whose string is no Unicode text: refused like a null member, not a fault of the reader.
        _rig.Serve(ScanList, Quoted("{'value':[{'scanId':'a','scanName':'n','downUrl':'d','localPath':'p'},{'scanId':'b','scanName':'x\\ud800','downUrl':'d','localPath':'p'}]}"));
        _rig.Serve(PartList, PartBody);
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);

        _rig.RunRoutinesToEnd();

        var line = Assert.Single(_rig.T.Lines, l => l.StartsWith(RoutineFailed(nameof(tuJson.GetMes), nameof(tuJson), HolderName), StringComparison.Ordinal));
        Assert.Contains("InvalidDataException: record 1 holds no text in \"scanName\": the string escapes a lone surrogate", line);
        Assert.Equal(new string?[] { "n", null }, catalogue.name);
        Assert.Empty(downloader.IdsSeen);
    }

    [Fact]
    public void A_bad_part_record_keeps_the_pairs_before_it()
    {
        _rig.Serve(ScanList, Quoted("{'value':[]}"));
        _rig.Serve(PartList, Quoted("{'value':[{'partId':'a','partCover':'c0','openType':'1'},{'partId':'b','partCover':'c1','openType':null},{'partId':'c','partCover':'c2','openType':'1'}]}"));
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);

        _rig.RunRoutinesToEnd();

        Assert.Single(_rig.T.Lines, l => l.StartsWith(RoutineFailed(nameof(tuJson.GetMes1), nameof(tuJson), HolderName), StringComparison.Ordinal));
        // Keys are record positions, so the good first record gives (0, "a"). Record 2 is good as
        // well but comes after the fault, so key 2 must be missing.
        Assert.Contains(new KeyValuePair<int, string>(0, "a"), catalogue.keyValuePairs);
        Assert.DoesNotContain(2, catalogue.keyValuePairs.Keys);
        Assert.Equal(3, catalogue.ImgeURl.Length);
        Assert.Equal("c0", catalogue.ImgeURl[0]);
        Assert.Null(catalogue.ImgeURl[2]);
        // The empty scan list is read to its end, and that alone starts a download; the failure in
        // the part list doesn't hold it back.
        Assert.Single(downloader.IdsSeen);
    }

    /// <summary>
    /// The six-member array and the null in seventh place stop only netWorkGet, because the first
    /// three members are intact. An object in place of an array, or a null in first place, stops
    /// both.
    /// </summary>
    [Theory]
    // netWorkGet needs seven members, netWorkGet1 three.
    [InlineData("[2,'y','u2',0,'t2','2']", true, false)]
    [InlineData("{'id':2,'title':'y'}", true, true)]
    [InlineData("[null,'y','u2',0,'t2','2','v2']", true, true)]
    [InlineData("[2,'y','u2',0,'t2','2',null]", true, false)]
    public void A_short_or_null_point_record_stops_the_parse_at_that_record(string bad, bool pointsStop, bool picturesStop)
    {
        // The bad record sits between two good ones, so slot 2 tells whether a reader went on past
        // it.
        _rig.Serve(ContentAddresses.PointList, Quoted($"{{'value':[[1,'x','u',0,'t','1','v'],{bad},[3,'z','u3',0,'t3','1','v3']]}}"));
        var showroom = _rig.World.CreateObject("showroom");
        var points = showroom.AddBehaviour<netWorkGet>();
        var pictures = showroom.AddBehaviour<netWorkGet1>();

        _rig.RunRoutinesToEnd();

        Assert.Equal(pointsStop ? 1 : 0, _rig.T.Lines.Count(l => l.StartsWith(RoutineFailed("GetMes", nameof(netWorkGet), "showroom"), StringComparison.Ordinal)));
        Assert.Equal(picturesStop ? 1 : 0, _rig.T.Lines.Count(l => l.StartsWith(RoutineFailed("GetMes", nameof(netWorkGet1), "showroom"), StringComparison.Ordinal)));
        // The length is 3 even when the parse stops, since the table is sized from the whole list
        // before it is filled.
        Assert.Equal(3, points.iint.Length);
        Assert.Equal("1", points.iint[0]);
        Assert.Equal(pointsStop ? null : "3", points.iint[2]);
        Assert.Equal(pointsStop ? null : "v3", points.videoURL[2]);
        Assert.Equal("u", pictures.ImageURL[0]);
        Assert.Equal(picturesStop ? null : "u3", pictures.ImageURL[2]);
    }
}
