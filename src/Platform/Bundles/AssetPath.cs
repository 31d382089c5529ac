namespace Showroom.Platform.Bundles;

/// <summary>The bundle's rules for relative asset paths, and resolving one file's reference to another.</summary>
public static class AssetPath
{
    /// <summary>Relative, forward-slash paths only: nothing absolute, no "..", no drive, no backslash, no control characters.</summary>
    public static bool IsSafe(string path)
    {
        var parts = path.Split('/');
        return !(path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Contains(':')
            || path.Any(char.IsControl) || parts.Any(p => p is "" or "." or ".."));
    }

    /// <summary>The path itself when it is safe; otherwise throws <see cref="InvalidDataException"/>.</summary>
    public static string Check(string path) =>
        IsSafe(path) ? path : throw new InvalidDataException($"the path '{path}' leaves its folder or bundle");

    /// <summary>
    /// A reference written inside a file (a model's "textures/a.png", "../shared/b.bin"), resolved
    /// against that file's folder. "." and ".." are folded; a reference that climbs above the root,
    /// is absolute, names a drive or a scheme is refused with <see cref="InvalidDataException"/>.
    /// </summary>
    public static string Resolve(string fromFile, string reference)
    {
        var text = Uri.UnescapeDataString(reference);
        if (text.Length == 0 || text.StartsWith('/') || text.Contains('\\') || text.Contains(':') || text.Any(char.IsControl))
        {
            throw new InvalidDataException($"the reference '{reference}' leaves its folder or bundle");
        }

        var slash = fromFile.LastIndexOf('/');
        var parts = new List<string>(slash < 0 ? [] : fromFile[..slash].Split('/'));
        foreach (var part in text.Split('/'))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                if (parts.Count == 0)
                {
                    throw new InvalidDataException($"the reference '{reference}' leaves its folder or bundle");
                }

                parts.RemoveAt(parts.Count - 1);
                continue;
            }

            parts.Add(part);
        }

        return Check(string.Join('/', parts));
    }
}
