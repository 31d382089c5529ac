using System.Text.Json;

namespace Showroom.Platform.Json;

/// <summary>A parsed JSON text from <see cref="JsonTree.Open"/>: its items are valid until it is disposed, which returns its buffers to the pool.</summary>
public sealed class ParsedJson : IDisposable
{
    private readonly JsonDocument _document;

    internal ParsedJson(JsonDocument document)
    {
        _document = document;
        Root = new JsonItem(document.RootElement);
    }

    public JsonItem Root { get; }

    public void Dispose() => _document.Dispose();
}
