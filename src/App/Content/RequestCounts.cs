using System.Collections.Concurrent;

namespace Showroom.App.Content;

/// <summary>
/// How many GET requests each path received, so tests can tell what the module fetched. The table
/// is bounded: past <see cref="ContentServerLimits.CountedPaths"/> distinct paths, and for paths
/// longer than any real content path, requests count in <see cref="Total"/> only.
/// </summary>
public sealed class RequestCounts(ContentServerLimits limits)
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private int _total;

    /// <summary>Every GET received, counted by path or not.</summary>
    public int Total => Volatile.Read(ref _total);

    /// <summary>Distinct paths with a count of their own.</summary>
    public int Paths => _counts.Count;

    /// <summary>Requests for the path (without the leading slash), e.g. "api/scan_list/1".</summary>
    public int this[string path] => _counts.GetValueOrDefault(path.TrimStart('/'));

    /// <summary>Requests for every counted path under a prefix.</summary>
    public int Under(string prefix) => _counts.Where(p => p.Key.StartsWith(prefix.TrimStart('/'), StringComparison.Ordinal)).Sum(p => p.Value);

    public void Clear()
    {
        _counts.Clear();
        Volatile.Write(ref _total, 0);
    }

    internal async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (HttpMethods.IsGet(context.Request.Method))
        {
            Count(context.Request.Path.Value?.TrimStart('/') ?? "");
        }

        await next(context);
    }

    private void Count(string path)
    {
        Interlocked.Increment(ref _total);
        if (path.Length > limits.CountedPathLength)
        {
            return;
        }

        // Known paths always count on; a new one only while the table has room (the check and the
        // add race, so the table can pass its bound by the requests in flight, no more).
        if (_counts.ContainsKey(path) || _counts.Count < limits.CountedPaths)
        {
            _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        }
    }
}
