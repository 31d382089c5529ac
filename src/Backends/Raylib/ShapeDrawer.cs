using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>Draws the shapes one camera sees, lit, with depth; owns the meshes and the shader on the GPU.</summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    // GL culls front faces while drawing: the Z mirror turns our outward faces clockwise.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Towards the light, in world space: from above, a little left and in front of the usual camera.
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.55f));

    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly Matrix4x4[] _meshOffsets = new Matrix4x4[4];
    private Material _material;

    public ShapeDrawer()
    {
        var shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lighting shader did not compile (GLSL 330 needed)");
        }

        var light = LightDirection;
        SetShaderValue(shader, GetShaderLocation(shader, LitShader.LightDirectionUniform), light, ShaderUniformDataType.Vec3);
        _material = LoadMaterialDefault();
        _material.Shader = shader;

        _meshes[(int)ShapeKind.Cube] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)ShapeKind.Sphere] = GenMeshSphere(0.5f, 24, 36);
        _meshes[(int)ShapeKind.Plane] = GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)ShapeKind.Cylinder] = GenMeshCylinder(0.5f, 1f, 36);
        foreach (var _ in _meshes)
        {
            GpuObjects.MeshMade();
        }

        for (var i = 0; i < _meshOffsets.Length; i++)
        {
            _meshOffsets[i] = Matrix4x4.Identity;
        }

        // The generated cylinder stands on y = 0; ours is centred like the other shapes.
        _meshOffsets[(int)ShapeKind.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    }

    public void Draw(Camera camera, IReadOnlyList<Shape> shapes, int width, int height)
    {
        var matrices = CameraMatrices.Apply(camera, width, height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        try
        {
            foreach (var shape in shapes)
            {
                if (!Sees(camera, shape))
                {
                    continue;
                }

                var model = _meshOffsets[(int)shape.kind] * shape.Transform.LocalToWorld;

                // A mirroring scale turns the faces back again.
                Rlgl.SetCullFace(model.GetDeterminant() >= 0f ? CullFront : CullBack);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = shape.colour.ToColor();
                DrawMesh(_meshes[(int)shape.kind], _material, ClipSpace.Model(model));
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableDepthTest();
            matrices.Restore();
        }
    }

    /// <summary>Whether the shape's layer is in the camera's culling mask.</summary>
    public static bool Sees(Camera camera, Shape shape) => camera.DrawsLayer(shape.layer);

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            UnloadMesh(mesh);
            GpuObjects.MeshFreed();
        }

        // Also unloads the shader.
        UnloadMaterial(_material);
    }
}
