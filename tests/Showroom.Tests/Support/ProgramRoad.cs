/*
 * Builds the program's world for tests that follow the whole path from the host shell into a
 * showroom. StartAsync makes a temporary folder and starts the content server, then the
 * constructor wires world, shell and headless host and opens the start scene. The road owns all it
 * is given, including the caller's log and tracking backend, and disposes them at the end.
 */
using Showroom.App;
using Showroom.App.Content;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Backends.Media;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;
using ZTools;

namespace Showroom.Tests.Support;

/// <summary>The program's world as it wires it, headless: the content on the embedded server, the host shell registered, the start scene open.</summary>
public sealed class ProgramRoad : IAsyncDisposable
{
    private readonly string _root;
    private readonly IDisposable? _tracking;

    private ProgramRoad(string root, ContentServer server, EngineLog log, ITrackingBackend? tracking)
    {
        _root = root;
        // Null when no backend was given or when it isn't disposable; DisposeAsync then skips it.
        _tracking = tracking as IDisposable;
        Server = server;
        Log = log;
        var folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        World = ModuleWorld.Create(log, folders, server.BaseAddress, new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }), tracking);
        Shell = new HostShell(World);
        // The shell is registered before the start scene opens, so calls the scene makes to the
        // host can find it.
        World.Host.Register(Shell);
        Host = new HeadlessHost(World);
        World.Scenes.OpenNow(HostNames.StartScene);
    }

    public ContentServer Server { get; }

    public EngineLog Log { get; }

    public World World { get; }

    public HostShell Shell { get; }

    public HeadlessHost Host { get; }

    /// <param name="tracking">Disposed with the road.</param>
    public static async Task<ProgramRoad> StartAsync(string contentDir, EngineLog log, ITrackingBackend? tracking = null)
    {
        var root = Directory.CreateTempSubdirectory("showroom-road-").FullName;
        var server = await ContentServer.StartAsync(contentDir, 0, null);
        return new ProgramRoad(root, server, log, tracking);
    }

    public async ValueTask DisposeAsync()
    {
        World.Media.CloseAll();
        World.Http.Dispose();
        _tracking?.Dispose();
        Log.Dispose();
        await Server.DisposeAsync();
        // Comes last, once media, log and server are closed, because files still held open can
        // keep the folder from being deleted.
        Directory.Delete(_root, recursive: true);
    }
}
