namespace Showroom.App.Content;

public enum ContentFaultKind
{
    /// <summary>Half the body, then the connection is reset.</summary>
    Reset,

    /// <summary>A bare status code instead of the file.</summary>
    Status,

    /// <summary>The whole body, a few bytes at a time with a pause between.</summary>
    Trickle,

    /// <summary>Content-Length promises the whole file, half arrives, then the connection closes.</summary>
    ShortBody,
}

/// <summary>A misbehaviour the content server applies to GET requests whose path starts with <see cref="PathPrefix"/>.</summary>
public sealed record ContentFault
{
    private ContentFault(string pathPrefix, ContentFaultKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathPrefix);
        PathPrefix = pathPrefix.StartsWith('/') ? pathPrefix : "/" + pathPrefix;
        Kind = kind;
    }

    /// <summary>Request path prefix, with a leading slash, compared case-sensitively.</summary>
    public string PathPrefix { get; }

    public ContentFaultKind Kind { get; }

    public int StatusCode { get; private init; }

    public int BytesPerChunk { get; private init; }

    public TimeSpan Delay { get; private init; }

    /// <summary>
    /// For a trickle: how many requests of one path hold after their first chunk until all of them
    /// have sent it (so that many clients are seen mid-download at once); 1 holds nobody.
    /// </summary>
    public int Together { get; private init; } = 1;

    public static ContentFault Reset(string pathPrefix) => new(pathPrefix, ContentFaultKind.Reset);

    public static ContentFault ShortBody(string pathPrefix) => new(pathPrefix, ContentFaultKind.ShortBody);

    public static ContentFault Status(string pathPrefix, int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new ContentFault(pathPrefix, ContentFaultKind.Status) { StatusCode = statusCode };
    }

    public static ContentFault Trickle(string pathPrefix, int bytesPerChunk, TimeSpan delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerChunk);
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        return new ContentFault(pathPrefix, ContentFaultKind.Trickle) { BytesPerChunk = bytesPerChunk, Delay = delay };
    }

    /// <summary>A trickle whose first <paramref name="together"/> requests of each path meet after their first chunk (at most <see cref="ContentFaultMeetings.Patience"/>).</summary>
    public static ContentFault TrickleTogether(string pathPrefix, int bytesPerChunk, TimeSpan delay, int together)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(together, 2);
        return Trickle(pathPrefix, bytesPerChunk, delay) with { Together = together };
    }
}
