using Raylib_cs;
using Showroom.Backends.Raylib.Models;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Draws a world into the window: cameras by depth (each cleared as its flags say, then its
/// opaque model meshes, the sky into what they left, its shapes, its blended meshes far to near, then its scene labels),
/// screen text on the 1080 x 1920 reference screen, then overlays in window pixels. Create it after the window is open; dispose it before the window closes.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly EngineLog _log;
    private readonly ShapeDrawer _shapes;
    private readonly OverlayCanvas _canvas;
    private readonly UiPainter _ui = new();
    private readonly BackgroundPicture _picture = new();
    private readonly LabelDrawer _labels;
    private readonly MeshDrawer _meshes;
    private World? _world;

    public RaylibRenderer(EngineLog log)
    {
        _log = log;
        _shapes = new ShapeDrawer();
        Text = new TextRenderer(log);
        _canvas = new OverlayCanvas(Text);
        _labels = new LabelDrawer(Text.Raster, log);
        _meshes = new MeshDrawer(log);
    }

    public TextRenderer Text { get; }

    /// <summary>How many scene label pictures were rasterised so far (each is kept while it is drawn).</summary>
    public int LabelsRasterised => _labels.Rasterised;

    /// <summary>Models with a copy on the GPU, and the GL buffers and textures those copies hold.</summary>
    public GpuObjectCounts Alive => GpuObjects.Alive;

    public (int Models, int Buffers, int Textures) GpuModels => (_meshes.Uploads.ModelCount, _meshes.Uploads.LiveBuffers, _meshes.Uploads.LiveTextures);

    /// <summary>Model draw calls since this was last reset.</summary>
    public int ModelDrawCalls
    {
        get => _meshes.DrawCalls;
        set => _meshes.DrawCalls = value;
    }

    /// <summary>When set, the next frame drawn is also written there as PNG, then this is cleared.</summary>
    public string? CapturePath { get; set; }

    public void Render(World world)
    {
        Follow(world);
        BeginDrawing();
        var width = GetRenderWidth();
        var height = GetRenderHeight();

        // What a camera that clears nothing shows where nothing was drawn.
        ClearBackground(Color.Black);
        _meshes.BeginFrame(world.Drawables, world.Models, world.Frames, width, height);
        foreach (var camera in world.Drawables.Cameras)
        {
            Clear(camera, width, height);
            _picture.Draw(camera, width, height, _log);
            _meshes.DrawOpaque(camera, width, height);
            if (SkyAfterOpaque(camera))
            {
                _meshes.Sky.Draw(camera, width, height);
            }

            _shapes.Draw(camera, world.Drawables.Shapes, width, height);
            _meshes.DrawBlended(camera, width, height);
            _labels.Draw(camera, world.Drawables.Labels, width, height);
        }

        _ui.Draw(world, width, height, Text, _log);
        DrawScreenTexts(world.Drawables.Texts, width, height);
        DrawOverlays(world.Drawables.Overlays, width, height);
        Text.EndFrame();
        _labels.EndFrame();
        Capture(width, height);
        if (world.Media.ActiveCount > 0)
        {
            // Players pick their picture for the moment it is seen: drawing finished, so the swap follows at once.
            Rlgl.DrawRenderBatchActive();
            GlFinish.Wait();
            world.Media.NotePresented(System.Diagnostics.Stopwatch.GetTimestamp());
        }

        EndDrawing();
    }

    public void Dispose()
    {
        Follow(null);
        _ui.Dispose();
        _picture.Dispose();
        _labels.Dispose();
        Text.Dispose();
        _shapes.Dispose();
        _meshes.Dispose();
    }

    // GPU copies go when the model library lets their model go.
    private void Follow(World? world)
    {
        if (world == _world)
        {
            return;
        }

        if (_world != null)
        {
            _world.Models.Released -= OnModelReleased;
        }

        _world = world;
        if (world != null)
        {
            world.Models.Released += OnModelReleased;
        }
    }

    private void OnModelReleased(ModelAsset asset) => _meshes.Uploads.Release(asset.Id);

    private void Clear(Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.clearFlags)
        {
            case ClearFlags.SolidColor:
                ClearBackground(camera.background.ToColor());
                break;
            case ClearFlags.Skybox when _meshes.Sky.HasSky:
                // Mostly the sky comes after the opaque meshes, into what they left uncovered.
                ClearBackground(camera.background.ToColor());
                if (!SkyAfterOpaque(camera))
                {
                    _meshes.Sky.Draw(camera, width, height);
                }

                break;
            case ClearFlags.Skybox:
                // Without a scene sky: from a lighter zenith down to the background colour at the horizon.
                DrawRectangleGradientV(0, 0, width, height, camera.background.Shade(0.25f).ToColor(), camera.background.Shade(-0.15f).ToColor());
                ClearDepth();
                break;
            case ClearFlags.Depth:
                ClearDepth();
                break;
            case ClearFlags.Nothing:
                break;
        }
    }

    // A background picture goes over the sky, so only without one can the sky wait for the meshes.
    private bool SkyAfterOpaque(Camera camera) =>
        camera.clearFlags == ClearFlags.Skybox && _meshes.Sky.HasSky && camera.BackgroundPicture == null;

    // The window library only clears colour and depth together, so colour writes are masked off.
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawScreenTexts(List<ScreenText> texts, int width, int height)
    {
        var scale = MathF.Min(width / ScreenText.ReferenceWidth, height / ScreenText.ReferenceHeight);
        var left = (width - (ScreenText.ReferenceWidth * scale)) * 0.5f;
        var top = (height - (ScreenText.ReferenceHeight * scale)) * 0.5f;
        foreach (var t in texts)
        {
            Text.Draw(t.text, left + (t.x * scale), top + (t.y * scale), t.size * scale, t.colour, t.align, t.width * scale);
        }
    }

    private void DrawOverlays(List<IOverlay> overlays, int width, int height)
    {
        _canvas.Width = width;
        _canvas.Height = height;
        foreach (var overlay in overlays.ToArray())
        {
            try
            {
                overlay.Draw(_canvas);
            }
            catch (Exception e)
            {
                _log.Log($"Overlay {overlay.GetType().Name} failed to draw: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Capture(int width, int height)
    {
        if (CapturePath == null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var path = CapturePath;
        CapturePath = null;
        _log.Log(ScreenCapture.WritePng(path, width, height, out var error) ? $"Screenshot written to {path}" : $"Screenshot {path} failed: {error}");
    }
}
