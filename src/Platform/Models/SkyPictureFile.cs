using StbImageSharp;

namespace Showroom.Platform.Models;

/// <summary>Reads a sky's equirectangular picture (PNG or JPEG) from the scene's bundle or folder.</summary>
internal static class SkyPictureFile
{
    /// <summary>The decoded picture; throws <see cref="InvalidDataException"/> with the reason when it can't be used.</summary>
    public static Rendering.Texture Read(IAssetFiles files, string path)
    {
        var data = files.Read(path) ?? throw new InvalidDataException("there is no such file");
        ImageInfo? info;
        using (var stream = new MemoryStream(data, writable: false))
        {
            info = ImageInfo.FromStream(stream);
        }

        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            throw new InvalidDataException("it is not a readable PNG or JPEG picture");
        }

        // The same bound as a model's texture, so a hostile picture can't exhaust memory.
        if ((long)i.Width * i.Height > ModelLimits.Default.MaxTexturePixels)
        {
            throw new InvalidDataException($"it is {i.Width}x{i.Height}, past the limit of {ModelLimits.Default.MaxTexturePixels} pixels");
        }

        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return Rendering.Texture.FromDecoded(new Net.DecodedImage(image.Width, image.Height, image.Data));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a damaged picture with plain exceptions of several kinds.
            throw new InvalidDataException($"it can't be decoded ({e.GetType().Name}: {e.Message})", e);
        }
    }
}
