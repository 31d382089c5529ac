using System.Globalization;
using System.Text.Json;

namespace Showroom.Platform.Json;

/// <summary>
/// Parses JSON text into a tree of <see cref="JsonItem"/>s, a thin layer over
/// <see cref="JsonDocument"/>.
/// </summary>
/// <remarks>
/// Lifetime: the items of <see cref="Parse"/> refer to the parsed document and keep it alive; there
/// is nothing to dispose, so its pooled buffers go back to the garbage collector instead of the
/// array pool, and an item stays valid for as long as it is held. A reader that is done with the
/// tree at once takes <see cref="Open"/> and disposes it, which returns the buffers for the next parse.
/// Parsing is strict JSON (no comments, no trailing commas); duplicate keys are allowed, and the
/// first one wins.
/// </remarks>
public static class JsonTree
{
    /// <summary>Deepest nesting of arrays and objects accepted.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses <paramref name="text"/> and returns its root.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON, or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static JsonItem Parse(string text) => new(Document(text).RootElement);

    /// <summary>Parses <paramref name="text"/> into a tree whose items are valid until it is disposed.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON, or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static ParsedJson Open(string text) => new(Document(text));

    private static JsonDocument Document(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? -1) + 1;
            var position = (e.BytePositionInLine ?? -1) + 1;

            // System.Text.Json appends " LineNumber: 0 | BytePositionInLine: 5." (0-based); say it once, from 1.
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0)
            {
                reason = reason[..cut];
            }

            var where = line > 0 ? string.Create(CultureInfo.InvariantCulture, $" at line {line}, byte {position} of the line") : string.Empty;
            throw new JsonParseException($"Invalid JSON{where}: {reason}", line, position, e);
        }
        catch (ArgumentException e)
        {
            // A lone surrogate in the string: it cannot be turned into UTF-8.
            throw new JsonParseException($"Invalid JSON: {e.Message}", 0, 0, e);
        }

        return document;
    }
}
