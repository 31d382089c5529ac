using Showroom.Platform.Engine;
using ZTools;

namespace Showroom.Tests.Module;

/// <summary>Stands in for the recognition-image downloader on the holder: keeps what each FindIma call saw.</summary>
public sealed class FindImaReceiver : Behaviour
{
    public tuJson? Catalogue { get; private set; }

    /// <summary>The scan ids at the moment of each call, to show the parse had finished.</summary>
    public List<string[]> IdsSeen { get; } = [];

    public void FindIma(tuJson t)
    {
        Catalogue = t;
        IdsSeen.Add([.. t.id]);
    }
}
