using System.Collections;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The scan-point list of the AR scene: what each recognition point shows.</summary>
public sealed class ARmsJson : Behaviour
{
    /// <summary>Open type of each scan point, by record position: "1" shows its text, anything else its video.</summary>
    public string[] type = [];
    /// <summary>Name of each scan point, by record position.</summary>
    public string[] pointname = [];
    /// <summary>Description text of each scan point, by record position.</summary>
    public string[] data = [];
    /// <summary>Video address of each scan point, by record position.</summary>
    public string[] videoURl = [];
    /// <summary>Address of the scan-point list.</summary>
    public string url = ContentAddresses.ScanPointList;

    /// <summary>Record position to point id, in record order.</summary>
    public readonly SortedDictionary<int, string> keyValuePairs = [];

    protected override void OnFirstActivate() => StartRoutine(GetMes(), nameof(GetMes));

    public IEnumerator GetMes() => CatalogueRequest.Run(this, url, jie);

    public void jie(string str)
    {
        using var body = CatalogueRecords.Open(str, out var records);
        var n = records.Count;
        type = new string[n];
        pointname = new string[n];
        data = new string[n];
        videoURl = new string[n];
        keyValuePairs.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = CatalogueRecords.Record(records, i);
            keyValuePairs[i] = CatalogueRecords.Member(record, i, "pointId");
            pointname[i] = CatalogueRecords.Member(record, i, "pointName");
            type[i] = CatalogueRecords.Member(record, i, "openType");
            videoURl[i] = CatalogueRecords.Member(record, i, "videoUrl");
            data[i] = CatalogueRecords.Member(record, i, "description");
        }
    }
}
