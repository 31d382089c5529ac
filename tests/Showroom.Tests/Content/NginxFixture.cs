/*
 * Starts the embedded server first, because nginx is pointed at the folder it serves, and shuts
 * nginx down before disposing of Served.
 */
namespace Showroom.Tests.Content;

/// <summary>The same content folder behind the embedded server and behind nginx.</summary>
public sealed class NginxFixture : IAsyncLifetime
{
    private NginxServer? _nginx;

    public ServedContent Served { get; } = new();

    /// <summary>
    /// Has no base address until InitializeAsync replaces it.
    /// </summary>
    public HttpClient Nginx { get; private set; } = new();

    public async Task InitializeAsync()
    {
        await Served.InitializeAsync();
        _nginx = await NginxServer.StartAsync(Served.Dir);
        Nginx = new HttpClient { BaseAddress = _nginx.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Nginx.Dispose();
        _nginx?.Dispose();
        await Served.DisposeAsync();
    }
}
