/*
 * Tests how tuJson loads the scan list and the part list, and how ARmsJson loads the scan-point
 * list, into parallel tables where one index stands for one record. Each test serves its JSON,
 * adds the holder with both addresses set, and steps frames until the routines end. The requests
 * wait for the first activation, which comes with the first frame, so addresses and old table
 * contents can be set up before it. When the scan list has been parsed, the catalogue is passed to
 * the FindImaReceiver beside it, which records the ids it sees.
 */
using Showroom.Platform.Diagnostics;
using ZTools;
using static Showroom.Tests.Module.CatalogueRig;

namespace Showroom.Tests.Module;

public sealed class ScanCatalogueTests : IAsyncLifetime
{
    private const string ScanList = "catalogue/scan_list";
    private const string PartList = "catalogue/part_list";

    private static readonly string EmptyList = Quoted("{'value':[]}");

    private CatalogueRig _rig = null!;

    public async Task InitializeAsync() => _rig = await StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void Both_requests_go_out_in_the_frame_that_first_activates_the_catalogue()
    {
        // Both lists must be served before the first frame, because that frame sends the requests.
        _rig.Serve(ScanList, EmptyList);
        _rig.Serve(PartList, EmptyList);
        _rig.AddHolder(ScanList, PartList);
        Assert.Equal(0, _rig.World.Http.InFlightCount);

        _rig.T.Host.Step();

        // Completions are only published at the start of a frame, so both are still in flight here.
        Assert.Equal(2, _rig.World.Http.InFlightCount);
        // Lets both answers be handled before the rig and its server are disposed.
        _rig.RunRoutinesToEnd();
    }

    [Fact]
    public void The_scan_list_fills_its_tables_then_hands_the_catalogue_to_the_downloader()
    {
        // The records vary on purpose: an extra nested member, shuffled members, an id once as a
        // number and once as text, a negative id, a boolean name and an empty address.
        var body = Quoted("""
            {'value':[
              {'scanId':7,'scanName':'前门','downUrl':'http://h/a.jpg','localPath':'a.jpg','extra':{'x':1}},
              {'localPath':'b.jpg','scanId':'7','downUrl':'http://h/b.jpg','scanName':'尾灯'},
              {'scanId':-12,'scanName':true,'downUrl':'','localPath':'c.jpg'}
            ]}
            """);
        _rig.Serve(ScanList, body);
        _rig.Serve(PartList, EmptyList);
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);

        _rig.RunRoutinesToEnd();

        // The number 7 and the text "7" are the same id.
        Assert.Equal(["7", "7", "-12"], catalogue.id);
        // The JSON value true arrives as "True", the way .NET writes a boolean, not as the JSON
        // text "true".
        Assert.Equal(["前门", "尾灯", "True"], catalogue.name);
        Assert.Equal(["http://h/a.jpg", "http://h/b.jpg", ""], catalogue.drs);
        Assert.Equal(["a.jpg", "b.jpg", "c.jpg"], catalogue.path);
        Assert.Same(catalogue, downloader.Catalogue);
        // The receiver copied the ids during the call, so this shows the table was complete by
        // then; Single also proves there was just one call.
        Assert.Equal(["7", "7", "-12"], Assert.Single(downloader.IdsSeen));
        // The body spans several lines, so it is put through the same one-line conversion before
        // being looked up in the log.
        Assert.Contains(EngineLog.ToOneLine(body), _rig.T.Lines);
    }

    [Fact]
    public void An_empty_scan_list_gives_empty_tables_and_still_reaches_the_downloader()
    {
        _rig.Serve(ScanList, EmptyList);
        _rig.Serve(PartList, EmptyList);
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);
        // Old contents are planted so that empty tables afterwards prove they were replaced, and
        // not merely left unfilled.
        catalogue.id = catalogue.name = catalogue.drs = catalogue.path = ["stale"];

        _rig.RunRoutinesToEnd();

        Assert.All([catalogue.id, catalogue.name, catalogue.drs, catalogue.path], table => Assert.Empty(table));
        Assert.Empty(Assert.Single(downloader.IdsSeen));
    }

    [Fact]
    public void The_part_list_keeps_each_record_under_its_own_position()
    {
        var body = Quoted("""
            {'value':[
              {'partId':7,'partCover':'http://h/c0.png','openType':1},
              {'openType':'2','partId':'7','partCover':'http://h/c1.png'},
              {'partId':'9','partCover':'http://h/c2.png','openType':'1'}
            ]}
            """);
        _rig.Serve(ScanList, EmptyList);
        _rig.Serve(PartList, body);
        var (catalogue, downloader) = _rig.AddHolder(ScanList, PartList);

        _rig.RunRoutinesToEnd();

        // The key is the record position and not the part id, so the repeated id 7 survives: 0
        // gives "7", 1 gives "7" and 2 gives "9". Keying by id would merge the first two and break
        // the match with the cover and type tables.
        Assert.Equal(Pairs("7", "7", "9"), catalogue.keyValuePairs);
        Assert.Equal(["http://h/c0.png", "http://h/c1.png", "http://h/c2.png"], catalogue.ImgeURl);
        Assert.Equal(["1", "2", "1"], catalogue.type);
        Assert.Contains(EngineLog.ToOneLine("单多判断" + body), _rig.T.Lines);
        // Two lists were loaded but the downloader was called once, as only the scan list triggers
        // it.
        Assert.Single(downloader.IdsSeen);
    }

    [Theory]
    [InlineData(
        "{'scanId':'s1','scanName':'n','downUrl':'d','localPath':'p'}",
        "{'partId':'s1','partCover':'c','openType':'1'}",
        "{'pointId':'s1','pointName':'t','openType':'2','videoUrl':'v','description':'x'}")]
    [InlineData(
        "{'localPath':'p','downUrl':'d','scanName':'n','scanId':'s1'}",
        "{'openType':'1','partCover':'c','partId':'s1'}",
        "{'description':'x','videoUrl':'v','openType':'2','pointName':'t','pointId':'s1'}")]
    public void Keyed_catalogues_read_members_by_name_whatever_their_order(string scan, string part, string point)
    {
        // Doubled braces are literal in an interpolated string, so each body becomes a value array
        // holding a single record.
        _rig.Serve(ScanList, Quoted($"{{'value':[{scan}]}}"));
        _rig.Serve(PartList, Quoted($"{{'value':[{part}]}}"));
        _rig.Serve(ContentAddresses.ScanPointList, Quoted($"{{'value':[{point}]}}"));
        var (catalogue, _) = _rig.AddHolder(ScanList, PartList);
        // Sits on an object of its own and takes its list from the fixed ScanPointList address,
        // unlike the holder, whose addresses are assigned.
        var points = _rig.World.CreateObject("panel").AddBehaviour<ARmsJson>();

        _rig.RunRoutinesToEnd();

        string[][] scanTables = [catalogue.id, catalogue.name, catalogue.drs, catalogue.path];
        // The same tables are expected from both data rows, whose members are in opposite order,
        // so reading by position would fail one of them.
        Assert.Equal([["s1"], ["n"], ["d"], ["p"]], scanTables);
        Assert.Equal(Pairs("s1"), catalogue.keyValuePairs);
        string[][] partTables = [catalogue.ImgeURl, catalogue.type];
        Assert.Equal([["c"], ["1"]], partTables);
        Assert.Equal(Pairs("s1"), points.keyValuePairs);
        string[][] pointTables = [points.pointname, points.type, points.videoURl, points.data];
        Assert.Equal([["t"], ["2"], ["v"], ["x"]], pointTables);
    }
}
