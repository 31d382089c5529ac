using Microsoft.AspNetCore.StaticFiles;

namespace Showroom.App.Content;

/// <summary>Media types for the content folder: the catalogues have no extension and are JSON.</summary>
internal sealed class ContentTypes : IContentTypeProvider
{
    public const string Json = "application/json; charset=utf-8";
    public const string Binary = "application/octet-stream";

    private readonly FileExtensionContentTypeProvider _byExtension = new();

    public bool TryGetContentType(string subpath, out string contentType)
    {
        var name = subpath[(subpath.LastIndexOf('/') + 1)..];
        var extension = Path.GetExtension(name);
        if (extension.Length == 0 || extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            contentType = Json;
        }
        else if (!_byExtension.TryGetContentType(name, out contentType!))
        {
            // Bundles and anything else unknown still go out, as plain bytes.
            contentType = Binary;
        }

        return true;
    }
}
