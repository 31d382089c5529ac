using Showroom.Platform.Engine;

namespace Showroom.Bench;

/// <summary>Takes the message the scan-list parse sends when it is done, as the downloader would.</summary>
internal sealed class CatalogueHolder : Behaviour
{
    public int Received { get; private set; }

    public void FindIma(ZTools.tuJson t) => Received++;
}
