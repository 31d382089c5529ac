using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Module;

/// <summary>
/// A test world whose relative addresses resolve against the real content server on loopback, with
/// the catalogue holder built the way the recognition-image downloader builds it.
/// </summary>
public sealed class CatalogueRig : IAsyncDisposable
{
    public const string HolderName = "holder";

    private CatalogueRig(TestServer server, TestWorld t)
    {
        Server = server;
        T = t;
    }

    public TestServer Server { get; }

    public TestWorld T { get; }

    public World World => T.World;

    public static async Task<CatalogueRig> StartAsync(TimeSpan? timeout = null)
    {
        var server = await TestServer.StartAsync();
        var http = timeout is { } idle ? new HttpSettings { Timeout = idle } : null;
        return new CatalogueRig(server, new TestWorld(server.BaseAddress, http: http));
    }

    /// <summary>JSON with single quotes for readable fixtures.</summary>
    public static string Quoted(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>The map a keyed catalogue should hold: each id under its record position.</summary>
    public static KeyValuePair<int, string>[] Pairs(params string[] ids) => [.. ids.Select((id, i) => KeyValuePair.Create(i, id))];

    public string Serve(string path, string body) => Server.Put(path, body);

    public string Serve(string path, byte[] body) => Server.Put(path, body);

    /// <summary>tuJson on the holder with both addresses set before its first activation, beside a stand-in downloader.</summary>
    public (tuJson Catalogue, FindImaReceiver Downloader) AddHolder(string scanList, string partList)
    {
        var holder = World.CreateObject(HolderName);
        var downloader = holder.AddBehaviour<FindImaReceiver>();
        var catalogue = holder.AddBehaviour<tuJson>();
        catalogue.url = scanList;
        catalogue.url1 = partList;
        return (catalogue, downloader);
    }

    /// <summary>Steps frames until every routine has ended, i.e. each request was answered and handled.</summary>
    public void RunRoutinesToEnd()
    {
        T.Host.Step();
        Assert.True(T.Host.RunUntilReal(() => World.Routines.Count == 0), $"{World.Routines.Count} routine(s) still running");
    }

    public async ValueTask DisposeAsync()
    {
        T.Dispose();
        await Server.DisposeAsync();
    }
}
