using Showroom.App.Content;
using Showroom.ContentBuilder;
using Showroom.Platform.Diagnostics;

namespace Showroom.Tests.Content;

/// <summary>
/// Sample content plus media fixtures, served by a running content server. A secret file sits
/// next to the content folder, where no request may reach it.
/// </summary>
public sealed class ServedContent : IAsyncLifetime
{
    public const string SecretMarker = "outside-the-content-folder";

    private readonly TempFolder _folder = new();
    private ContentServer? _server;

    public string Dir => _folder.PathOf("content");

    public EngineLog Log { get; } = new(capture: true);

    public ContentServer Server => _server ?? throw new InvalidOperationException("not started");

    public HttpClient Client { get; private set; } = new();

    public byte[] Bytes(string path) => File.ReadAllBytes(ContentPaths.ToFilePath(Dir, path));

    public async Task InitializeAsync()
    {
        SampleContent.Build(Dir);
        MediaFixtures.WriteTo(Dir);
        await File.WriteAllTextAsync(_folder.PathOf("secret.txt"), SecretMarker);
        _server = await ContentServer.StartAsync(Dir, 0, Log);
        Client = new HttpClient { BaseAddress = new Uri(_server.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_server != null)
        {
            await _server.DisposeAsync();
        }

        Log.Dispose();
        _folder.Dispose();
    }
}
