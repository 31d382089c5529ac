/*
 * Gather packs the lights into fixed arrays, reused each time, and Set sends the filled part to a
 * shader. Gather must run first, and its result can then go to more than one shader. Lights past
 * the limit are dropped in list order, not by brightness or distance.
 */
using System.Numerics;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>The model file's lights as the model shader takes them, gathered once a frame.</summary>
internal sealed class FileLightUniforms(EngineLog log)
{
    private readonly Vector4[] _place = new Vector4[MeshGlsl.MaxFileLights];
    private readonly Vector4[] _direction = new Vector4[MeshGlsl.MaxFileLights];
    private readonly Vector3[] _colour = new Vector3[MeshGlsl.MaxFileLights];
    private readonly Vector2[] _cone = new Vector2[MeshGlsl.MaxFileLights];
    private int _count;
    private int _saidOver;

    public void Gather(List<FileLight> lights)
    {
        _count = Math.Min(lights.Count, MeshGlsl.MaxFileLights);
        // Logs again only when the excess count differs from the last one logged, so a steady
        // scene does not fill the log.
        if (lights.Count > MeshGlsl.MaxFileLights && lights.Count != _saidOver)
        {
            _saidOver = lights.Count;
            log.Log($"Model lights: {lights.Count} lights from model files, the first {MeshGlsl.MaxFileLights} light the models, the rest are left out");
        }

        for (var i = 0; i < _count; i++)
        {
            var l = lights[i];
            var kind = l.kind switch { ModelLightKind.Point => 1f, ModelLightKind.Spot => 2f, _ => 0f };
            // Normalising a zero vector would give NaN, so such a light points straight down.
            var direction = l.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            _place[i] = new Vector4(l.Position, kind);
            _direction[i] = new Vector4(direction, l.range);
            // The shader's diffuse term leaves out glTF's 1/pi; the file's units keep their meaning.
            _colour[i] = l.colour * (l.intensity / MathF.PI);
            var cosOuter = MathF.Cos(l.outerCone);
            // Scale and offset map the cosine of the angle off the axis to 0 at the outer edge and
            // 1 at the inner. With inner 0 and outer 60 degrees they are 2 and -1. The floor
            // avoids dividing by zero when the cones match.
            var scale = 1f / Math.Max(0.001f, MathF.Cos(l.innerCone) - cosOuter);
            _cone[i] = new Vector2(scale, -cosOuter * scale);
        }
    }

    public void Set(MeshShader shader)
    {
        // Sent even when zero, as the shader would otherwise keep its previous count.
        MeshShader.Set(shader.FileLightCount, _count);
        if (_count > 0)
        {
            MeshShader.Set(shader.FileLightPos, _place.AsSpan(0, _count));
            MeshShader.Set(shader.FileLightDir, _direction.AsSpan(0, _count));
            MeshShader.Set(shader.FileLightColour, _colour.AsSpan(0, _count));
            MeshShader.Set(shader.FileLightCone, _cone.AsSpan(0, _count));
        }
    }
}
