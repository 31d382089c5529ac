using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;
using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>
/// Serves a content folder over HTTP on 127.0.0.1, byte for byte as a static web server would:
/// GET and HEAD, Range requests, no directory listings, nothing outside the folder.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    // In-flight downloads get this long to finish when the server stops; the program should not hang on exit.
    private static readonly TimeSpan _shutdownTimeout = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly PhysicalFileProvider _files;
    private int _stopped;

    private ContentServer(WebApplication app, PhysicalFileProvider files, string baseAddress, ContentFaultRules faults, RequestCounts requests)
    {
        Requests = requests;
        _app = app;
        _files = files;
        BaseAddress = baseAddress;
        Faults = faults;
    }

    /// <summary>Root address with a trailing slash, e.g. "http://127.0.0.1:43817/".</summary>
    public string BaseAddress { get; }

    /// <summary>GET requests received, per path.</summary>
    public RequestCounts Requests { get; }

    /// <summary>The live fault rules; changes apply to the next request.</summary>
    public ContentFaultRules Faults { get; }

    /// <param name="contentDir">The folder to serve; it must exist.</param>
    /// <param name="port">Port on 127.0.0.1; 0 picks a free one.</param>
    /// <param name="log">Gets a line per failed request; null for none.</param>
    /// <param name="options">Fault injection; null for a well-behaved server.</param>
    public static async Task<ContentServer> StartAsync(string contentDir, int port, EngineLog? log, ContentServerOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDir);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"content folder not found: {root}");
        }

        var faults = (options ?? new ContentServerOptions()).FaultRules;
        var files = new PhysicalFileProvider(root);
        var requests = new RequestCounts();
        var app = Build(port, files, log, faults, requests);
        try
        {
            await app.StartAsync();
        }
        catch (Exception ex)
        {
            log?.Log($"content server: cannot listen on 127.0.0.1:{port}: {ex.Message}");
            await app.DisposeAsync();
            files.Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("the web server reports no listening address");
        var address = addresses.Addresses.First();
        return new ContentServer(app, files, address.TrimEnd('/') + "/", faults, requests);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _files.Dispose();
    }

    private static WebApplication Build(int port, PhysicalFileProvider files, EngineLog? log, ContentFaultRules faults, RequestCounts requests)
    {
        // The empty builder reads no appsettings or ASPNETCORE_* variables: the program's
        // environment must not move or reconfigure its own content server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = files.Root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = _shutdownTimeout);

        // Stdout belongs to the engine log; the framework only speaks up for real trouble.
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);

        var app = builder.Build();
        var types = new ContentTypes();
        app.Use(requests.InvokeAsync);

        if (log != null)
        {
            var failures = new FailedRequestLog(log);
            app.Use(failures.InvokeAsync);
        }

        var injector = new ContentFaultMiddleware(faults, files, types, log);
        app.Use(injector.InvokeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            // Types every file, unknown extensions included, so nothing is refused for its name.
            ContentTypeProvider = types,
        });
        return app;
    }
}
