/*
 * Serves fixed, repeatable responses, each route standing for one case a client must handle: plain
 * text, bad encoding, unknown length, slow delivery, error status, redirect and images. xUnit
 * awaits InitializeAsync before the tests that share the server and DisposeAsync after them. Url
 * gives usable addresses only once InitializeAsync has set BaseAddress.
 */
using System.Net;
using System.Text;

namespace Showroom.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 (port chosen by the system), shared by the tests of a class.</summary>
public sealed class TestContentServer : IAsyncLifetime
{
    public const string Greeting = "héllo wörld ✓";

    private WebApplication? _app;

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash).</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The deterministic body of /bytes?n=N.</summary>
    public static byte[] Pattern(int n)
    {
        var data = new byte[n];
        for (var i = 0; i < n; i++)
        {
            // The second term shifts each run of 256 bytes, so a lost or repeated block shows:
            // byte 0 is 0, but byte 256 is 7936 + 1, which the cast cuts to 1.
            data[i] = (byte)((i * 31) + (i >> 8));
        }

        return data;
    }

    public string Url(string path) => BaseAddress + path;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/text", () => Results.Text(Greeting, "text/plain; charset=utf-8", Encoding.UTF8));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b', (byte)'c'], "text/plain"));
        // 0xC3 opens a two-byte sequence, but 0x28 can't continue one.
        app.MapGet("/invalid-utf8", () => Results.Bytes([(byte)'a', 0xC3, 0x28, (byte)'b'], "text/plain"));
        app.MapGet("/bytes", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        app.MapGet("/chunked", async (HttpContext context, int n) =>
        {
            // No Content-Length: the body goes chunked, its length unknown to the client.
            var data = Pattern(n);
            // n = 0 writes nothing.
            for (var at = 0; at < n; at += 7000)
            {
                await context.Response.Body.WriteAsync(data.AsMemory(at, Math.Min(7000, n - at)));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/status/{code:int}", async (HttpContext context, int code) =>
        {
            context.Response.StatusCode = code;
            await context.Response.WriteAsync("error page " + code);
        });
        app.MapGet("/trickle", async (HttpContext context, int chunks, int size, int delayMs) =>
        {
            // Declared before the first write, so the client can work out its progress; the cast
            // keeps the product from overflowing int.
            context.Response.ContentLength = (long)chunks * size;
            var data = Pattern(size);
            for (var i = 0; i < chunks; i++)
            {
                await context.Response.Body.WriteAsync(data);
                await context.Response.Body.FlushAsync();
                await Task.Delay(delayMs);
            }
        });
        app.MapGet("/redirect", () => Results.Redirect("/text"));
        app.MapGet("/content/api/item", () => Results.Text("item", "text/plain"));
        app.MapGet("/image.png", () => Results.Bytes(PngBuilder.TwoByTwo(), "image/png"));
        // 40 bytes hold the signature (8), the whole IHDR chunk (25) and only 7 bytes of IDAT, so
        // the header is intact but there is no pixel data.
        app.MapGet("/corrupt.png", () => Results.Bytes(PngBuilder.TwoByTwo()[..40], "image/png"));

        await app.StartAsync();
        _app = app;
        // With port 0 the real port is known only after the start.
        BaseAddress = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Null when the server never started.
        if (_app != null)
        {
            await _app.DisposeAsync();
        }
    }
}
