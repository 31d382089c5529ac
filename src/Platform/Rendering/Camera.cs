using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Rendering;

public enum ClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>A view into the scene. Cameras draw in order of depth; each clears as its flags say.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Drawing order: cameras draw from the lowest depth up, so a higher one draws over a lower one.</summary>
    public float depth;
    /// <summary>What is cleared before this camera draws: the sky, a solid colour, only depth, or nothing.</summary>
    public ClearFlags clearFlags = ClearFlags.SolidColor;
    /// <summary>The colour a solid-colour clear fills with.</summary>
    public Colour background = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers drawn: bit n set means layer n is drawn.</summary>
    public int cullingMask = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance of the near clip plane, in scene units.</summary>
    public float nearClip = 0.1f;
    /// <summary>Distance of the far clip plane, in scene units.</summary>
    public float farClip = 1000f;
    /// <summary>Draws without perspective, with orthographicSize as half the view's height.</summary>
    public bool orthographic;
    /// <summary>Half the height of an orthographic view, in scene units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Whether things on that layer are in this camera's culling mask.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>A picture drawn over the whole view right after clearing (the AR camera's feed); null for none.</summary>
    public Texture? BackgroundPicture { get; set; }

    private float _lastDepth;

    protected internal override void OnEnable()
    {
        _lastDepth = depth;
        World.Drawables.Add(this);
    }

    protected internal override void OnDisable() => World.Drawables.Remove(this);

    protected internal override void OnAfterFrame()
    {
        if (_lastDepth != depth)
        {
            _lastDepth = depth;
            World.Drawables.DepthChanged();
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            // Left-handed view: camera at the origin looking down +Z.
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>A world ray through a screen pixel (origin top left) for a screen of that size.</summary>
    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var nx = ((2f * screen.X / Math.Max(1, screenWidth)) - 1f) * aspect;
        var ny = 1f - (2f * screen.Y / Math.Max(1, screenHeight));
        if (orthographic)
        {
            var origin = Transform.Position + (Transform.Right * nx * orthographicSize) + (Transform.Up * ny * orthographicSize);
            return new Ray(origin, Transform.Forward);
        }

        var t = MathF.Tan(fieldOfView * 0.5f * Euler.DegToRad);
        var dir = Vector3.Normalize(Transform.Forward + (Transform.Right * nx * t) + (Transform.Up * ny * t));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixel (origin top left) of a world point, and its distance along the view; z &lt; 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            var t = MathF.Tan(fieldOfView * 0.5f * Euler.DegToRad);
            var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * t * aspect);
            ny = v.Y / (z * t);
        }

        return new Vector3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, v.Z);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
