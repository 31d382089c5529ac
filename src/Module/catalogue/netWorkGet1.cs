using System.Collections;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The showroom's point list again, keeping only each point's id and picture address.</summary>
public sealed class netWorkGet1 : Behaviour
{
    /// <summary>Point ids (the same member that the full point list keeps as its ids).</summary>
    public string[] name = [];
    /// <summary>Picture address of each point (member 2).</summary>
    public string[] ImageURL = [];
    /// <summary>Address of the point list.</summary>
    public string url = ContentAddresses.PointList;

    protected override void OnCreate() => StartRoutine(GetMes(), nameof(GetMes));

    public IEnumerator GetMes() => CatalogueRequest.Run(this, url, jie);

    public void jie(string str)
    {
        using var body = CatalogueRecords.Open(str, out var records);
        var n = records.Count;
        name = new string[n];
        ImageURL = new string[n];
        for (var i = 0; i < records.Count; i++)
        {
            name[i] = CatalogueRecords.Position(records, i, 0, 3);
            ImageURL[i] = CatalogueRecords.Position(records, i, 2, 3);
        }
    }

    /// <summary>The picture address of the first point whose id is exactly <paramref name="ur"/>, or null.</summary>
    public string? Findurl(string ur)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (name[i] == ur)
            {
                return ImageURL[i];
            }
        }

        return null;
    }
}
