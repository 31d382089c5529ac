using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib.Text;

/// <summary>
/// Draws text in window pixels from textures rasterised on demand and cached; textures not drawn
/// for a few seconds are released. Needs the window's GL context.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    public const int Capacity = 256;
    public const double MaxIdleSeconds = 3.0;
    private const int MaxMeasured = 1024;

    private readonly EngineLog _log;
    private readonly FontSet _fonts;
    private readonly TextRaster _raster;
    private readonly LruCache<TextKey, TextTexture> _textures;
    private readonly Dictionary<(string Text, float Size, float MaxWidth), Vector2> _measured = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public TextRenderer(EngineLog log)
    {
        _log = log;
        _fonts = FontSet.FromEnvironment(log);
        _raster = new TextRaster(_fonts);
        _textures = new LruCache<TextKey, TextTexture>(Capacity, MaxIdleSeconds, t => GpuObjects.Free(t.Texture));
        log.Log($"Text: primary font {_fonts.Primary.FamilyName}, Chinese from {_fonts.For('中').FamilyName}");
    }

    public int CachedTextures => _textures.Count;

    /// <summary>The layout and rasteriser behind it, for other text drawn from the same fonts.</summary>
    public TextRaster Raster => _raster;

    /// <summary>Width and height the text takes when drawn at that size and wrap width.</summary>
    public Vector2 Measure(string text, float size, float maxWidth = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return Vector2.Zero;
        }

        // Overlays measure the same labels every frame.
        if (!_measured.TryGetValue((text, size, maxWidth), out var measured))
        {
            if (_measured.Count >= MaxMeasured)
            {
                _measured.Clear();
            }

            measured = _raster.Layout(text, size, maxWidth).Size;
            _measured[(text, size, maxWidth)] = measured;
        }

        return measured;
    }

    /// <summary>
    /// Draws text whose box has its top at <paramref name="y"/>. With a wrap width the box spans
    /// <paramref name="x"/> to x + maxWidth and lines align inside it; without one, x is the
    /// left edge, the centre or the right edge as the alignment says.
    /// </summary>
    public void Draw(string text, float x, float y, float size, Colour colour, TextAlign align = TextAlign.Left, float maxWidth = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || colour.A <= 0f)
        {
            return;
        }

        var key = new TextKey(text, size, colour, maxWidth, align);
        var entry = _textures.GetOrAdd(key, _clock.Elapsed.TotalSeconds, Upload);
        if (entry.Texture.Id == 0)
        {
            return;
        }

        var box = maxWidth > 0f ? maxWidth : 0f;
        var left = align switch
        {
            TextAlign.Center => x + ((box - entry.Width) * 0.5f),
            TextAlign.Right => x + box - entry.Width,
            _ => x,
        };

        // Whole pixels keep the glyph edges as Skia drew them.
        var at = new Vector2(MathF.Round(left) - entry.Margin, MathF.Round(y) - entry.Margin);
        DrawTextureV(entry.Texture, at, Color.White);
    }

    /// <summary>Releases textures that were not drawn lately; called once a frame.</summary>
    public void EndFrame() => _textures.Sweep(_clock.Elapsed.TotalSeconds);

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    private unsafe TextTexture Upload(TextKey key)
    {
        var bitmap = _raster.Render(key.Text, key.Size, key.Colour, key.MaxWidth, key.Align);
        var texture = GpuUpload.FromRgba(bitmap.Rgba, bitmap.Width, bitmap.Height);
        if (texture.Id == 0)
        {
            _log.Log($"Text: could not make a {bitmap.Width}x{bitmap.Height} texture for '{key.Text}'");
        }

        return new TextTexture(texture, bitmap.Width - (2 * bitmap.Margin), bitmap.Margin);
    }

    private readonly record struct TextKey(string Text, float Size, Colour Colour, float MaxWidth, TextAlign Align);

    private readonly record struct TextTexture(Texture2D Texture, int Width, int Margin);
}
