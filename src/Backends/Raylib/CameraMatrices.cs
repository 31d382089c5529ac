using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Raylib;

/// <summary>A camera's projection and view put in place for a 3D pass, and what was there before put back.</summary>
internal readonly struct CameraMatrices
{
    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _modelView;

    private CameraMatrices(Matrix4x4 projection, Matrix4x4 modelView)
    {
        _projection = projection;
        _modelView = modelView;
    }

    /// <summary>Flushes what was batched under the old matrices, then sets the camera's.</summary>
    public static CameraMatrices Apply(Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var saved = new CameraMatrices(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(ClipSpace.Projection(camera, width / (float)Math.Max(1, height)));
        Rlgl.SetMatrixModelView(ClipSpace.View(camera));
        return saved;
    }

    public void Restore()
    {
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
