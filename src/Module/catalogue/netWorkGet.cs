using System.Collections;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The showroom's point list: id, title, description, open type and video of each point, read by member position.</summary>
public sealed class netWorkGet : Behaviour
{
    /// <summary>Point id of each record (member 0).</summary>
    public string[] iint = [];
    /// <summary>Title of each point (member 1).</summary>
    public string[] name = [];
    /// <summary>Description of each point (member 4).</summary>
    public string[] data = [];
    /// <summary>Open type of each point (member 5): "1" text, anything else video.</summary>
    public string[] types = [];
    /// <summary>Video address of each point (member 6).</summary>
    public string[] videoURL = [];
    /// <summary>Address of the point list.</summary>
    public string url = ContentAddresses.PointList;

    // Sent at creation, before other behaviours of the scene are first activated.
    protected override void OnCreate() => StartRoutine(GetMes(), nameof(GetMes));

    public IEnumerator GetMes() => CatalogueRequest.Run(this, url, jie);

    public void jie(string str)
    {
        using var body = CatalogueRecords.Open(str, out var records);
        var n = records.Count;
        iint = new string[n];
        name = new string[n];
        data = new string[n];
        types = new string[n];
        videoURL = new string[n];
        for (var i = 0; i < records.Count; i++)
        {
            iint[i] = CatalogueRecords.Position(records, i, 0, 7);
            name[i] = CatalogueRecords.Position(records, i, 1, 7);
            data[i] = CatalogueRecords.Position(records, i, 4, 7);
            types[i] = CatalogueRecords.Position(records, i, 5, 7);
            videoURL[i] = CatalogueRecords.Position(records, i, 6, 7);
        }
    }
}
