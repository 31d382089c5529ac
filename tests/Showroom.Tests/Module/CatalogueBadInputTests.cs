/*
 * Feeds the catalogue a scan list that is too big, too deep, wrongly encoded or never answered,
 * next to a good part list on the same holder. Both routines run to the end. The tests then check
 * that the scan list left one log line, no ids and no download, while the part list still filled
 * its pairs.
 */
using System.Text;
using Showroom.Tests.Net;
using static Showroom.Tests.Module.CatalogueRig;

namespace Showroom.Tests.Module;

/// <summary>Hostile scan lists: each costs one clear log line and nothing else; the part list still arrives.</summary>
public sealed class CatalogueBadInputTests
{
    private const string ScanList = "catalogue/scan_list";
    private const string PartList = "catalogue/part_list";

    private static readonly string PartBody = Quoted("{'value':[{'partId':'s1','partCover':'c','openType':'1'}]}");

    // Built per run, not held as theory data: discovery would serialise a 50 MB case into every test run.
    private static byte[] Body(string kind) => kind switch
    {
        "50 MB" => Encoding.ASCII.GetBytes(new string(' ', 50 * 1024 * 1024)),
        "10,000 nested arrays" => Encoding.ASCII.GetBytes("{\"value\":" + new string('[', 10_000) + new string(']', 10_000) + "}"),
        "invalid UTF-8" => [.. Encoding.ASCII.GetBytes("{\"value\":[{\"scanId\":\"a"), 0xC3, 0x28, 0xFF, .. Encoding.ASCII.GetBytes("\",\"scanName\":\"n\",\"downUrl\":\"d\",\"localPath\":\"p\"}]}")],
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such body"),
    };

    /// <summary>
    /// The first limit is 32 * 1024 * 1024 = 33554432 bytes, which the 52428800-byte body passes,
    /// so it's refused as a response and the line names no routine. The other two arrive whole and
    /// fail inside GetMes. In the last, 0xC3 must be followed by a byte from 0x80 to 0xBF, which
    /// 0x28 is not, and 0xFF never occurs in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("50 MB", "Response body exceeds 33554432 bytes")]
    [InlineData("10,000 nested arrays", "Routine 'GetMes' of tuJson on 'holder' failed: JsonParseException: ")]
    [InlineData("invalid UTF-8", "Routine 'GetMes' of tuJson on 'holder' failed: InvalidDataException: ")]
    public async Task A_hostile_scan_list_is_logged_once_and_loses_nothing_else(string kind, string expected)
    {
        await using var rig = await StartAsync();
        rig.Serve(ScanList, Body(kind));
        rig.Serve(PartList, PartBody);
        var (catalogue, downloader) = rig.AddHolder(ScanList, PartList);

        rig.RunRoutinesToEnd();

        var line = Assert.Single(rig.T.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        // The wider filter catches a second complaint in other words, which the search for the
        // expected text alone would miss.
        Assert.Single(rig.T.Lines, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("exceeds", StringComparison.Ordinal));
        Assert.True(line.Length < 1000, $"{kind}: the line should say why, not repeat the body");
        Assert.Empty(catalogue.id);
        Assert.Empty(downloader.IdsSeen);
        Assert.Equal(Pairs("s1"), catalogue.keyValuePairs);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_and_loses_nothing_else()
    {
        // Long enough that the answering server makes it on a loaded machine.
        using var silent = RawServer.NeverAnswering();
        // The same rig serves the part list, so that request has to finish while the silent one
        // runs out its three seconds.
        await using var rig = await StartAsync(timeout: TimeSpan.FromSeconds(3));
        rig.Serve(PartList, PartBody);
        var (catalogue, downloader) = rig.AddHolder(silent.Url("/scan_list"), PartList);

        rig.RunRoutinesToEnd();

        // The exact count leaves room only for the timeout and the part list's own log line, so
        // any further complaint fails the test.
        Assert.Equal(2, rig.T.Lines.Count);
        Assert.Contains("Request timeout", rig.T.Lines);
        Assert.Contains("单多判断" + PartBody, rig.T.Lines);
        Assert.Empty(catalogue.id);
        Assert.Empty(downloader.IdsSeen);
        Assert.Equal(Pairs("s1"), catalogue.keyValuePairs);
    }
}
