using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Net;
using Showroom.Platform.Rendering;
using StbImageSharp;

namespace Showroom.Platform.UI;

/// <summary>PNG and JPEG files under the sprite folder, decoded once each and shared by every image that names them.</summary>
internal sealed class SpriteFiles(EngineLog log)
{
    private readonly Dictionary<string, Sprite?> _loaded = new(StringComparer.Ordinal);

    public string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");

    /// <summary>The sprite of a file named relative to the folder; null (and a log line) when it can't be read.</summary>
    public Sprite? Load(string relativePath, Behaviour requester)
    {
        var folder = Path.GetFullPath(Folder);
        var full = Path.GetFullPath(Path.Combine(folder, relativePath));
        if (Path.IsPathRooted(relativePath) || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Failed(requester, relativePath, "the path leaves the sprite folder");
            return null;
        }

        if (_loaded.TryGetValue(full, out var known))
        {
            return known;
        }

        Sprite? sprite = null;
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlueAlpha);
            sprite = Sprite.Create(Texture.FromDecoded(new DecodedImage(image.Width, image.Height, image.Data)));
            sprite.FileName = relativePath;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(requester, relativePath, $"{e.GetType().Name}: {e.Message}");
        }

        _loaded[full] = sprite;
        return sprite;
    }

    /// <summary>
    /// The sprite a scene field names. One that can't be read (logged) stands in as a transparent
    /// pixel that keeps the name, so a scene saved again still names its file.
    /// </summary>
    public Sprite ForSceneField(string relativePath, Behaviour requester)
    {
        if (Load(relativePath, requester) is { } sprite)
        {
            return sprite;
        }

        var missing = Sprite.Create(new Texture(1, 1));
        missing.FileName = relativePath;
        return missing;
    }

    /// <summary>
    /// A picture among a scene's own assets, decoded for this image alone so it goes with the
    /// scene; null (and a log line) when it can't be read.
    /// </summary>
    public static Sprite? FromAsset(IAssetFiles? files, string path, Behaviour requester, EngineLog log)
    {
        try
        {
            var bytes = files?.Read(path) ?? throw new FileNotFoundException(files == null ? "the scene has no bundle or folder of assets" : "no such file in " + files.Describe(""));
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var sprite = Sprite.Create(Texture.FromDecoded(new DecodedImage(image.Width, image.Height, image.Data)));
            sprite.FileName = path;
            return sprite;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Log($"{requester.GetType().Name} on '{requester.Object.Name}': picture '{path}' could not be loaded: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private void Failed(Behaviour requester, string path, string why) =>
        log.Log($"{requester.GetType().Name} on '{requester.Object.Name}': sprite '{path}' could not be loaded: {why}");
}
