using System.Text;
using System.Text.Json;
using Showroom.Platform.Net;
using Showroom.Tests.Support;

namespace Showroom.Tests.Download;

/// <summary>
/// The real embedded server over a temporary folder, and a headless world whose content base
/// is that server, running the program's own loading scenes.
/// </summary>
public abstract class DownloadFixture : IAsyncLifetime
{
    protected const string ScanList = "api/scan_list/1";
    protected const string PartList = "api/part_list/1";
    protected const string Failed = "下载异常请检查网络";

    protected TestServer Server { get; private set; } = null!;

    protected TestWorld T { get; private set; } = null!;

    protected string ImageCache => T.DataPath + "/AR识别图";

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        T = new TestWorld(Server.BaseAddress, http: new HttpSettings { Timeout = TimeSpan.FromSeconds(3) });
        Server.Put(PartList, """{"value":[]}""");
    }

    public async Task DisposeAsync()
    {
        T.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>A scan list whose records point at files/scan/&lt;file&gt; relative to the list, cached as &lt;localPath&gt;.</summary>
    protected void PutScanList(params (string Id, string File, string LocalPath)[] records)
    {
        var value = records.Select(r => new Dictionary<string, string>
        {
            ["scanId"] = r.Id,
            ["scanName"] = "识别点 " + r.Id,
            ["downUrl"] = "../../files/scan/" + r.File,
            ["localPath"] = r.LocalPath,
        });
        Server.Put(ScanList, JsonSerializer.Serialize(new { value }));
    }

    protected static byte[] ImageBytes(string seed) => Encoding.UTF8.GetBytes("image " + seed + new string('#', 5000));

    protected void PutImage(string file) => Server.Put("files/scan/" + file, ImageBytes(file));

    protected string ActiveScene => T.World.Scenes.ActiveSceneName;

    protected string? StatusText => T.World.FindObject("Status")?.GetBehaviour<Platform.UI.Text>()?.text;

    protected ZTools.tuJson? Holder => T.World.FindWithTag("load")?.GetBehaviour<ZTools.tuJson>();

    /// <summary>Files in the cache folder, temporary names included.</summary>
    protected string[] CachedFiles => Directory.Exists(ImageCache) ? [.. Directory.GetFiles(ImageCache).Select(Path.GetFileName).Order()!] : [];
}
