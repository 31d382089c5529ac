/*
 * Covers how netWorkGet and netWorkGet1 each turn the same point list into parallel tables, the
 * first for texts and videos, the second for pictures. A CatalogueRig is started before each test
 * and disposed after it. Responses must be served before the behaviours are added, because adding
 * them already sends the requests; RunRoutinesToEnd then steps frames until the tables are filled.
 */
using ZTools;
using static Showroom.Tests.Module.CatalogueRig;

namespace Showroom.Tests.Module;

public sealed class PointListTests : IAsyncLifetime
{
    private CatalogueRig _rig = null!;

    public async Task InitializeAsync() => _rig = await StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void Point_lists_request_at_creation_before_any_first_activation()
    {
        _rig.Serve(ContentAddresses.PointList, Quoted("{'value':[]}"));
        _rig.Serve(ContentAddresses.ScanPointList, Quoted("{'value':[]}"));
        var showroom = _rig.World.CreateObject("showroom");

        // The scan-point list waits for its first activation; both point lists go out at once.
        showroom.AddBehaviour<ARmsJson>();
        showroom.AddBehaviour<netWorkGet>();
        showroom.AddBehaviour<netWorkGet1>();

        // No frame has been stepped yet, so the two requests can only come from adding the
        // behaviours; ARmsJson would make it three if it did not wait.
        Assert.Equal(2, _rig.World.Http.InFlightCount);
        _rig.RunRoutinesToEnd();
    }

    [Theory]
    // Seven members under arbitrary keys, as an array, and with members after the sixth ignored.
    [InlineData("{'k':1,'b':'x','zz':'u','q':0,'m':'t','a':'1','v':'v'}", "1", "x", "u", "t", "1", "v")]
    [InlineData("[1,'x','u',0,'t','1','v']", "1", "x", "u", "t", "1", "v")]
    [InlineData("{'k':1,'b':'x','zz':'u','q':0,'m':'t','a':'1','v':'v','w':'extra'}", "1", "x", "u", "t", "1", "v")]
    // The same values in reverse order land in other tables.
    [InlineData("{'k':'v','b':'1','zz':'t','q':0,'m':'u','a':'x','v':1}", "v", "1", "t", "u", "x", "1")]
    public void Point_records_are_read_by_member_position(string record, string id, string title, string picture, string description, string openType, string video)
    {
        _rig.Serve(ContentAddresses.PointList, Quoted($"{{'value':[{record}]}}"));
        var showroom = _rig.World.CreateObject("showroom");
        var points = showroom.AddBehaviour<netWorkGet>();
        var pictures = showroom.AddBehaviour<netWorkGet1>();

        _rig.RunRoutinesToEnd();

        // Positions count from 0: 0 is the id, 1 the title, 2 the picture, 4 the description, 5
        // the open type and 6 the video, while 3 is skipped. In the first case 'm':'t' stands at
        // position 4, so "t" ends up in data. Numbers become text, so 1 is read as "1".
        string[][] pointTables = [points.iint, points.name, points.data, points.types, points.videoURL];
        Assert.Equal([[id], [title], [description], [openType], [video]], pointTables);
        string[][] pictureTables = [pictures.name, pictures.ImageURL];
        Assert.Equal([[id], [picture]], pictureTables);
    }

    [Theory]
    [InlineData("a", "p0")]
    [InlineData("b", "p1")]
    [InlineData("A", null)]
    [InlineData("c", null)]
    [InlineData("", null)]
    public void Findurl_gives_the_picture_of_the_first_exact_match(string ur, string? expected)
    {
        var pictures = _rig.World.CreateObject("pictures", active: false).AddBehaviour<netWorkGet1>();
        // Before any list has been parsed the lookup gives null and does not throw.
        Assert.Null(pictures.Findurl(ur));

        // The list is parsed directly, without a request or a frame. The id 'a' occurs at records
        // 0 and 2, and the expected p0 shows that the earlier one wins; "A" finds nothing because
        // case counts.
        pictures.jie(Quoted("{'value':[['a',0,'p0'],['b',0,'p1'],['a',0,'p2']]}"));

        Assert.Equal(expected, pictures.Findurl(ur));
    }
}
