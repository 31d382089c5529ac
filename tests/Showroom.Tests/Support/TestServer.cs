/*
 * Runs the content server over a fresh temporary folder. A test starts it, adds files with Put
 * while it is running, and requests them under BaseAddress; disposal removes the folder and
 * everything in it.
 */
using Showroom.App.Content;

namespace Showroom.Tests.Support;

/// <summary>The real embedded content server on loopback, over a temporary folder the test fills.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(string folder, ContentServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }

    public ContentServer Server { get; }

    public string BaseAddress => Server.BaseAddress;

    public static async Task<TestServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("showroom-served-").FullName;
        return new TestServer(folder, await ContentServer.StartAsync(folder, 0, null));
    }

    /// <summary>Writes a file to serve at that relative path.</summary>
    public string Put(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        // Creates missing parent folders, so a nested path needs no preparation. An existing file
        // at the path is overwritten, and the relative path is handed back for use in a request.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return relativePath;
    }

    public string Put(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return relativePath;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, so it no longer serves from files that
        // are being removed.
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
