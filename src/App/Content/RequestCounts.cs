using System.Collections.Concurrent;

namespace Showroom.App.Content;

/// <summary>How many GET requests each path received, so tests can tell what the module fetched.</summary>
public sealed class RequestCounts
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int Total => _counts.Values.Sum();

    /// <summary>Requests for the path (without the leading slash), e.g. "api/scan_list/1".</summary>
    public int this[string path] => _counts.GetValueOrDefault(path.TrimStart('/'));

    /// <summary>Requests for every path under a prefix.</summary>
    public int Under(string prefix) => _counts.Where(p => p.Key.StartsWith(prefix.TrimStart('/'), StringComparison.Ordinal)).Sum(p => p.Value);

    public void Clear() => _counts.Clear();

    internal async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (HttpMethods.IsGet(context.Request.Method))
        {
            _counts.AddOrUpdate(context.Request.Path.Value?.TrimStart('/') ?? "", 1, (_, n) => n + 1);
        }

        await next(context);
    }
}
