using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>
/// Serves a content folder over HTTP on 127.0.0.1, byte for byte as a static web server would:
/// GET and HEAD, Range requests, no directory listings, nothing outside the folder. Whatever its
/// clients do, it keeps within <see cref="ContentServerLimits"/>: a capped number of connections,
/// idle ones closed, bounded request counts and a throttled log.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    // In-flight downloads get this long to finish when the server stops; the program should not hang on exit.
    private static readonly TimeSpan _shutdownTimeout = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;
    private readonly ServerLog _log;
    private int _stopped;

    private ContentServer(WebApplication app, ContainedFileProvider files, ServerLog log, string baseAddress, ContentFaultRules faults, RequestCounts requests, int connectionCap)
    {
        Requests = requests;
        _app = app;
        _files = files;
        _log = log;
        BaseAddress = baseAddress;
        Faults = faults;
        ConnectionCap = connectionCap;
    }

    /// <summary>Root address with a trailing slash, e.g. "http://127.0.0.1:43817/".</summary>
    public string BaseAddress { get; }

    /// <summary>GET requests received, per path.</summary>
    public RequestCounts Requests { get; }

    /// <summary>The live fault rules; changes apply to the next request.</summary>
    public ContentFaultRules Faults { get; }

    /// <summary>Connections open at once at most; more are refused.</summary>
    public int ConnectionCap { get; }

    /// <param name="contentDir">The folder to serve; it must exist.</param>
    /// <param name="port">Port on 127.0.0.1; 0 picks a free one.</param>
    /// <param name="log">Gets a line per failed request; null for none.</param>
    /// <param name="options">Fault injection and limits; null for a well-behaved server with the usual limits.</param>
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

        options ??= new ContentServerOptions();
        var limits = options.Limits;
        var descriptors = DescriptorLimit.Current();
        var open = DescriptorLimit.OpenNow();
        var cap = limits.ConnectionCap(descriptors, open);
        var files = new ContainedFileProvider(root);
        var serverLog = new ServerLog(log, limits);
        var requests = new RequestCounts(limits);
        var app = Build(port, files, serverLog, options.FaultRules, requests, limits, cap);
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
        log?.Log($"content server: at most {cap} connections (descriptor limit {descriptors}, {open} open); " +
            $"idle connections closed after {limits.KeepAliveTimeout.TotalSeconds:0} s");
        return new ContentServer(app, files, serverLog, address.TrimEnd('/') + "/", options.FaultRules, requests, cap);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync();
            _log.Flush();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _files.Dispose();
    }

    private static WebApplication Build(int port, ContainedFileProvider files, ServerLog log, ContentFaultRules faults, RequestCounts requests, ContentServerLimits limits, int cap)
    {
        // The empty builder reads no appsettings or ASPNETCORE_* variables: the program's
        // environment must not move or reconfigure its own content server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = files.Root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = cap;
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;

            // HTTP/1.1 only: a connection then sends one file at a time, so it holds two descriptors
            // at most (HTTP/2 would let one connection open a hundred files at once).
            kestrel.Listen(IPAddress.Loopback, port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddSingleton<IConnectionListenerFactory>(services =>
            new GuardedSocketTransport(services.GetRequiredService<ILoggerFactory>(), cap, log.Refusals));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = _shutdownTimeout);

        // Stdout belongs to the engine log; the framework only speaks up for real trouble, and
        // through the same throttles as the server's own lines.
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (log.Engine != null)
        {
            builder.Logging.AddProvider(new FrameworkLog(log, cap));
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }

        var app = builder.Build();
        var types = new ContentTypes();
        app.Use(requests.InvokeAsync);

        if (log.Failures is { } failures)
        {
            app.Use(new FailedRequestLog(failures, limits.LoggedPathLength).InvokeAsync);
        }

        var injector = new ContentFaultMiddleware(faults, files, types, log.Engine);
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
