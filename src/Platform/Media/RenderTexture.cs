using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Media;

/// <summary>
/// An off-screen picture a player draws into and an <see cref="UI.Image"/> can show
/// (<see cref="UI.Image.renderTexture"/>). Its pixels exist from first use until <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Behaviour
{
    /// <summary>Width in pixels.</summary>
    public int width = 1920;
    /// <summary>Height in pixels.</summary>
    public int height = 1080;

    private Texture? _texture;

    /// <summary>The pixels, width x height RGBA, made on first use; null when the size is not positive.</summary>
    public Texture? Texture
    {
        get
        {
            if (_texture == null && width > 0 && height > 0)
            {
                _texture = new Texture(width, height);
            }

            return _texture;
        }
    }

    public bool IsCreated => _texture != null;

    /// <summary>Drops the pixels; the next use makes them again (at the size the fields say then).</summary>
    public void Release() => _texture = null;

    protected internal override void OnDestroy() => Release();
}
