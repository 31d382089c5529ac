using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Our left-handed, row-vector matrices as the GL pipeline wants them. Our view space looks down
/// +Z; GL eye space looks down -Z, so the view gets a Z mirror. The window library stores matrices
/// for column vectors, so every row-vector matrix is handed over transposed.
/// </summary>
public static class ClipSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>GL model-view for a camera (world to right-handed eye space).</summary>
    public static Matrix4x4 View(Camera camera) => Matrix4x4.Transpose(camera.ViewMatrix * MirrorZ);

    /// <summary>A shape's placement (object to world).</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    public static Matrix4x4 Projection(Camera camera, float aspect) => camera.orthographic
        ? Orthographic(camera.orthographicSize, aspect, camera.nearClip, camera.farClip)
        : Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip);

    /// <summary>GL perspective: vertical field of view in degrees, depth to -1..1.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * 0.5f * Euler.DegToRad);
        var range = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 2f * far * near / range,
            0f, 0f, -1f, 0f);
    }

    /// <summary>GL orthographic projection; <paramref name="halfHeight"/> world units above the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / depth, -(far + near) / depth,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Applies a matrix in the column-vector layout above, as the GPU does.</summary>
    public static Vector4 Apply(Matrix4x4 columnMatrix, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(columnMatrix));
}
