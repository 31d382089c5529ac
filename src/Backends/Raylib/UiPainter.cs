using System.Numerics;
using Raylib_cs;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using static Raylib_cs.Raylib;
using PlatformTexture = Showroom.Platform.Rendering.Texture;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Draws a world's UI draw list in window pixels: quads (turned, scaled, textured or plain, square or
/// rounded, flat or shaded top to bottom) through rlgl, text through the text renderer under a
/// turned matrix. Textures go to the GPU on first use and again whenever their version moves;
/// those not drawn for a while are released.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int IdleFrames = 300;

    private readonly Dictionary<PlatformTexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public void Draw(World world, int width, int height, TextRenderer text, EngineLog log)
    {
        _frame++;
        var list = UiDrawList.Build(world, width, height);
        if (list.Commands.Count > 0)
        {
            // Turned and mirrored quads change their winding; none of them should be culled.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            try
            {
                foreach (var command in list.Commands)
                {
                    switch (command)
                    {
                        case UiQuadCommand quad:
                            DrawQuad(quad, log);
                            break;
                        case UiTextCommand label:
                            DrawText(label, text);
                            break;
                    }
                }
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
            }
        }

        Sweep();
    }

    public void Dispose()
    {
        foreach (var u in _textures.Values)
        {
            GpuObjects.Free(u.Gpu);
        }

        _textures.Clear();
    }

    private void DrawQuad(UiQuadCommand q, EngineLog log)
    {
        var id = Rlgl.GetTextureIdDefault();
        if (q.Texture != null && Upload(q.Texture, log) is { Id: not 0 } gpu)
        {
            id = gpu.Id;
        }

        Rlgl.SetTexture(id);
        var k = q.Corners;
        var width = Vector2.Distance(k.TopLeft, k.TopRight);
        var height = Vector2.Distance(k.TopLeft, k.BottomLeft);
        var radius = MathF.Min(q.CornerRadius, 0.5f * MathF.Min(width, height));
        if (radius >= 0.5f)
        {
            DrawRounded(q, radius / width, radius / height, RoundedOutline.SegmentsFor(radius));
        }
        else
        {
            Rlgl.Begin(DrawMode.Quads);
            Vertex(q, 0f, 0f);
            Vertex(q, 0f, 1f);
            Vertex(q, 1f, 1f);
            Vertex(q, 1f, 0f);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A fan from the centre to the rounded outline. It goes as quads of the centre and three
    /// outline points (two triangles of the fan each), because the batch keeps a texture only for
    /// quads: a triangle draw starts over with the default texture.
    /// </summary>
    private static void DrawRounded(UiQuadCommand q, float radiusU, float radiusV, int segments)
    {
        var outline = RoundedOutline.Points(radiusU, radiusV, segments);
        Rlgl.CheckRenderBatchLimit(2 * outline.Length);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < outline.Length; i += 2)
        {
            Vertex(q, 0.5f, 0.5f);
            for (var j = 0; j < 3; j++)
            {
                var p = outline[(i + j) % outline.Length];
                Vertex(q, p.X, p.Y);
            }
        }

        Rlgl.End();
    }

    /// <summary>The vertex at a point of the quad's unit square (u from its left edge, v down from its top edge).</summary>
    private static void Vertex(UiQuadCommand q, float u, float v)
    {
        var k = q.Corners;
        var at = k.TopLeft + (u * (k.TopRight - k.TopLeft)) + (v * (k.BottomLeft - k.TopLeft));
        var c = Mix(q.Colour, q.BottomColour, v).ToColor();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(q.Uv.X + (u * q.Uv.Width), q.Uv.Y + (v * q.Uv.Height));
        Rlgl.Vertex2f(at.X, at.Y);
    }

    private static Colour Mix(Colour a, Colour b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Lays the text out in its box as if unturned, then draws it under the box's turn.</summary>
    private static void DrawText(UiTextCommand t, TextRenderer text)
    {
        var k = t.Corners;
        var boxWidth = Vector2.Distance(k.TopLeft, k.TopRight);
        var boxHeight = Vector2.Distance(k.TopLeft, k.BottomLeft);
        var size = text.Measure(t.Text, t.SizePixels, t.WrapWidth);
        var horizontal = t.Alignment.Horizontal();
        var align = horizontal switch
        {
            1 => TextAlign.Center,
            2 => TextAlign.Right,
            _ => TextAlign.Left,
        };
        var x = t.WrapWidth > 0f ? 0f : horizontal * boxWidth * 0.5f;
        var y = t.Alignment.Vertical() * (boxHeight - size.Y) * 0.5f;

        var unturned = MathF.Abs(t.RotationDegrees) < 0.01f;
        var origin = unturned ? new Vector2(MathF.Round(k.TopLeft.X), MathF.Round(k.TopLeft.Y)) : k.TopLeft;
        Rlgl.PushMatrix();
        try
        {
            Rlgl.Translatef(origin.X, origin.Y, 0f);
            if (!unturned)
            {
                // Screen y runs down, so a positive angle turns clockwise, as the command's angle does.
                Rlgl.Rotatef(t.RotationDegrees, 0f, 0f, 1f);
            }

            text.Draw(t.Text, x, y, t.SizePixels, t.Colour, align, t.WrapWidth);
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    private Texture2D Upload(PlatformTexture texture, EngineLog log)
    {
        if (_textures.TryGetValue(texture, out var known))
        {
            if (known.Version != texture.Version && known.Gpu.Id != 0)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    UpdateTexture(known.Gpu, pixels);
                }
            }

            _textures[texture] = known with { Version = texture.Version, LastFrame = _frame };
            return known.Gpu;
        }

        var gpu = GpuUpload.FromRgba(texture.Pixels, texture.Width, texture.Height);
        if (gpu.Id == 0)
        {
            log.Log($"UI: could not make a {texture.Width}x{texture.Height} texture on the GPU; its images draw plain");
        }

        _textures[texture] = new Uploaded(gpu, texture.Version, _frame);
        return gpu;
    }

    private void Sweep()
    {
        if (_frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, u) in _textures.ToArray())
        {
            if (_frame - u.LastFrame > IdleFrames)
            {
                GpuObjects.Free(u.Gpu);
                _textures.Remove(texture);
            }
        }
    }

    private readonly record struct Uploaded(Texture2D Gpu, int Version, int LastFrame);
}
