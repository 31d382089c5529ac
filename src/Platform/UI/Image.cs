using Showroom.Platform.Mathematics;
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.UI;

/// <summary>
/// A sprite stretched over its rectangle and tinted by its colour, or a plain rectangle of that
/// colour when it has no sprite. Sprites are set at run time; a scene names one by
/// <see cref="spritePath"/>, a PNG or JPEG file under the sprite folder, loaded when the image is
/// created. Its corners can be rounded, and its colour can shade down to <see cref="colourBottom"/>.
/// </summary>
public sealed class Image : UiElement
{
    /// <summary>The picture stretched over its rectangle: a file under assets/sprites; none draws a plain rectangle.</summary>
    public Sprite? sprite;

    /// <summary>Keeps the sprite's proportions, fitted inside the rectangle and centred.</summary>
    public bool preserveAspect;

    /// <summary>A file under <see cref="EventSystem.SpriteFolder"/>, such as "icons/home.png".</summary>
    public string spritePath = "";

    /// <summary>A PNG or JPEG among the scene's own assets (its bundle's entries), such as "pictures/a.jpg".</summary>
    public string assetPath = "";

    /// <summary>When set, the image shows this texture (a video's frames) instead of its sprite.</summary>
    public RenderTexture? renderTexture;

    /// <summary>Radius of rounded corners in canvas units; 0 keeps them square. At most half the shorter side is used.</summary>
    public float cornerRadius;

    /// <summary>When set, the colour shades evenly from <see cref="UiElement.colour"/> at the top edge to this at the bottom edge.</summary>
    public Colour? colourBottom;

    protected internal override void OnCreate()
    {
        if (sprite == null && !string.IsNullOrEmpty(spritePath))
        {
            sprite = World.Ui.Sprites.Load(spritePath, this);
        }

        if (sprite == null && !string.IsNullOrEmpty(assetPath))
        {
            sprite = SpriteFiles.FromAsset(Object.Assets, assetPath, this, World.Log);
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        if (renderTexture?.Texture is { } rendered)
        {
            var fitted = preserveAspect ? Fit(context.Rect, (float)rendered.Width / rendered.Height) : context.Rect;
            context.AddQuad(fitted, colour, rendered);
            return;
        }

        if (sprite == null)
        {
            context.AddQuad(context.Rect, colour, bottomColour: colourBottom, cornerRadius: cornerRadius);
            return;
        }

        var area = preserveAspect ? Fit(context.Rect, sprite.Rect.Width / sprite.Rect.Height) : context.Rect;
        context.AddQuad(area, colour, sprite.Texture, sprite.Uv, colourBottom, cornerRadius);
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f)
        {
            return r;
        }

        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }
}
