/*
 * Draw picks and sorts the labels into a reused list, sets the camera's matrices and blend state,
 * sends one quad per label and then puts the state back. Each quad's picture comes from the cache;
 * a miss rasterises and uploads it. One clock stamps both the cache lookups and the EndFrame
 * sweep, so idle times are measured on the same scale.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Draws the scene labels one camera sees, after its shapes: textured quads placed by their
/// objects, tested against the shapes' depth but not writing it, blended far to near. Each label
/// is rasterised once per text, size bucket, colours and alignment and kept in a cache.
/// </summary>
internal sealed class LabelDrawer : IDisposable
{
    public const int Capacity = 64;
    public const double MaxIdleSeconds = 5.0;

    private readonly EngineLog _log;
    private readonly LabelRaster _raster;
    private readonly LruCache<LabelKey, LabelTexture> _textures;
    private readonly List<Visible> _visible = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public LabelDrawer(TextRaster text, EngineLog log)
    {
        _log = log;
        _raster = new LabelRaster(text);
        // Free skips Id 0, so an entry whose upload failed can be dropped like the others.
        _textures = new LruCache<LabelKey, LabelTexture>(Capacity, MaxIdleSeconds, t => GpuObjects.Free(t.Texture));
    }

    /// <summary>How many label pictures were rasterised so far.</summary>
    public int Rasterised { get; private set; }

    public void Draw(Camera camera, IReadOnlyList<TextLabel> labels, int width, int height)
    {
        Gather(camera, labels, height);
        if (_visible.Count == 0)
        {
            return;
        }

        // Apply flushes the shapes batched earlier, so the state changes below touch only the
        // labels.
        var matrices = CameraMatrices.Apply(camera, width, height);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();

        // Seen from behind a label reads mirrored, but it is still there.
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var biased = GlDepthBias.Enable(_log);
        try
        {
            var now = _clock.Elapsed.TotalSeconds;
            foreach (var v in _visible)
            {
                DrawOne(v, now);
            }
        }
        finally
        {
            // The quads wait in the batch, so they are flushed while the labels' matrices, depth,
            // bias and blend state are still set; restoring first would draw them with the wrong
            // settings. The finally block keeps an exception from leaving that state on.
            Rlgl.DrawRenderBatchActive();
            if (biased)
            {
                GlDepthBias.Disable();
            }

            EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            matrices.Restore();
        }
    }

    /// <summary>Releases textures of labels not drawn lately; called once a frame.</summary>
    public void EndFrame() => _textures.Sweep(_clock.Elapsed.TotalSeconds);

    public void Dispose() => _textures.Dispose();

    public static bool Sees(Camera camera, TextLabel label) => camera.DrawsLayer(label.layer);

    private void Gather(Camera camera, IReadOnlyList<TextLabel> labels, int height)
    {
        _visible.Clear();
        var view = camera.ViewMatrix;
        foreach (var label in labels)
        {
            // Written as !(size > 0) so NaN is dropped too. Clear text on a visible plate still
            // draws.
            if (!Sees(camera, label) || string.IsNullOrEmpty(label.text) || !(label.size > 0f) || (label.colour.A <= 0f && label.plate.A <= 0f))
            {
                continue;
            }

            var model = label.Transform.LocalToWorld;
            var depth = Vector3.Transform(model.Translation, view).Z;
            // View space looks down +Z, so a perspective camera drops a label whose origin is
            // level with it or behind, even if part of the label reaches in front.
            if (!camera.orthographic && depth <= 0f)
            {
                continue;
            }

            var pixels = LabelPlacement.RasterLineHeight(LabelPlacement.ScreenLineHeight(camera, model, label.size, height));
            _visible.Add(new Visible(label, model, depth, pixels));
        }

        // Far first, so nearer labels blend over farther ones.
        _visible.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }

    private void DrawOne(Visible v, double now)
    {
        var label = v.Label;
        var key = new LabelKey(label.text, v.LinePixels, label.colour, label.plate, label.align);
        var entry = _textures.GetOrAdd(key, now, Upload);
        // Upload has already logged the failure; the cached empty entry keeps it from being
        // retried each frame.
        if (entry.Texture.Id == 0)
        {
            return;
        }

        var quad = LabelPlacement.Quad(entry.Bitmap, label.size, label.align);
        // Makes room for all four corners before the quad starts, so a full batch is not flushed
        // halfway through it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(entry.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(v.Model, quad.Left, quad.Top, 0f, 0f);
        Corner(v.Model, quad.Left, quad.Bottom, 0f, 1f);
        Corner(v.Model, quad.Right, quad.Bottom, 1f, 1f);
        Corner(v.Model, quad.Right, quad.Top, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Places the corner in the world here because the model-view matrix holds only the camera's
    /// view. The texture coordinate goes first, since a vertex takes the one current when it is
    /// sent.
    /// </summary>
    private static void Corner(Matrix4x4 model, float x, float y, float u, float v)
    {
        var at = Vector3.Transform(new Vector3(x, y, 0f), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    private LabelTexture Upload(LabelKey key)
    {
        var bitmap = _raster.Render(key.Text, key.LinePixels, key.Colour, key.Plate, key.Align);
        Rasterised++;
        var texture = GpuUpload.FromRgba(bitmap.Rgba, bitmap.Width, bitmap.Height);
        if (texture.Id == 0)
        {
            _log.Log($"Labels: could not make a {bitmap.Width}x{bitmap.Height} texture for '{key.Text}'; it is not drawn");
        }

        // The pixels are on the GPU; only the geometry is kept.
        return new LabelTexture(texture, bitmap with { Rgba = [] });
    }

    private readonly record struct Visible(TextLabel Label, Matrix4x4 Model, float Depth, int LinePixels);

    /// <summary>
    /// Compared by value. The label's size enters only through LinePixels, so equal labels showing
    /// 40 and 60 pixel lines share the 64 pixel picture, and Quad scales it to each one's size.
    /// </summary>
    private readonly record struct LabelKey(string Text, int LinePixels, Colour Colour, Colour Plate, TextAlign Align);

    private readonly record struct LabelTexture(Texture2D Texture, LabelBitmap Bitmap);
}
