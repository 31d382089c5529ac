namespace Showroom.Platform.Media;

/// <summary>Turns what a scene or a module gives as a video address into what a backend opens.</summary>
internal static class MediaLocation
{
    /// <summary>A local path, or an http(s) address as it is; null with the reason for anything else.</summary>
    public static string? Resolve(string? address, out string? error)
    {
        error = null;
        var text = address?.Trim() ?? "";
        if (text.Length == 0)
        {
            error = "no address set";
            return null;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !Path.IsPathRooted(text))
        {
            if (uri.IsFile)
            {
                return uri.LocalPath;
            }

            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                return text;
            }

            error = $"'{uri.Scheme}' addresses are not supported";
            return null;
        }

        if (Path.IsPathRooted(text))
        {
            return text;
        }

        error = "not an absolute path, a file:// address or an http(s) address";
        return null;
    }
}
