using System.Collections;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// The scan list and the part list, kept on the catalogue holder. Attached at run time by the
/// recognition-image downloader, which sets both addresses before the first activation sends them.
/// </summary>
public sealed class tuJson : Behaviour
{
    /// <summary>Address of the scan list.</summary>
    public string url = "";
    /// <summary>Scan id of each scan record, by record position.</summary>
    public string[] id = [];
    /// <summary>Name of each scan record.</summary>
    public string[] name = [];
    /// <summary>Download address of each recognition image.</summary>
    public string[] drs = [];
    /// <summary>Cache file name of each recognition image.</summary>
    public string[] path = [];
    /// <summary>Address of the part list.</summary>
    public string url1 = "";
    /// <summary>Open type of each part record: "1" text, anything else a picture group or video.</summary>
    public string[] type = [];
    /// <summary>Cover picture address of each part record.</summary>
    public string[] ImgeURl = [];

    /// <summary>Part record position to part id, in record order.</summary>
    public readonly SortedDictionary<int, string> keyValuePairs = [];

    protected override void OnFirstActivate() => qw();

    /// <summary>Sends the scan-list and the part-list requests in this frame.</summary>
    public void qw()
    {
        StartRoutine(GetMes(), nameof(GetMes));
        StartRoutine(GetMes1(), nameof(GetMes1));
    }

    public IEnumerator GetMes() => CatalogueRequest.Run(this, url, jie);

    public IEnumerator GetMes1() => CatalogueRequest.Run(this, url1, jie1, "单多判断");

    /// <summary>Parses a scan list, then hands the catalogue to the downloader on this object.</summary>
    public void jie(string str)
    {
        using var body = CatalogueRecords.Open(str, out var records);
        var n = records.Count;
        id = new string[n];
        name = new string[n];
        drs = new string[n];
        path = new string[n];
        for (var i = 0; i < records.Count; i++)
        {
            var record = CatalogueRecords.Record(records, i);
            id[i] = CatalogueRecords.Member(record, i, "scanId");
            name[i] = CatalogueRecords.Member(record, i, "scanName");
            drs[i] = CatalogueRecords.Member(record, i, "downUrl");
            path[i] = CatalogueRecords.Member(record, i, "localPath");
        }

        Object.SendMessage("FindIma", this, receiverRequired: true);
    }

    /// <summary>Parses a part list.</summary>
    public void jie1(string str)
    {
        using var body = CatalogueRecords.Open(str, out var records);
        var n = records.Count;
        type = new string[n];
        ImgeURl = new string[n];
        // A repeated part list replaces the old pairs; stale positions would point past the new arrays.
        keyValuePairs.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = CatalogueRecords.Record(records, i);
            keyValuePairs[i] = CatalogueRecords.Member(record, i, "partId");
            ImgeURl[i] = CatalogueRecords.Member(record, i, "partCover");
            type[i] = CatalogueRecords.Member(record, i, "openType");
        }
    }
}
