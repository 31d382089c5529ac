namespace Showroom.Platform.Rendering;

/// <summary>What the renderer draws and the pointer can hit; behaviours join while they run.</summary>
public sealed class Drawables
{
    private readonly List<Camera> _cameras = [];
    private bool _camerasSorted = true;

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                // Stable, so cameras of equal depth keep the order they started in.
                var sorted = _cameras.OrderBy(c => c.depth).ToList();
                _cameras.Clear();
                _cameras.AddRange(sorted);
                _camerasSorted = true;
            }

            return _cameras;
        }
    }

    public List<Shape> Shapes { get; } = [];

    public List<ScreenText> Texts { get; } = [];

    /// <summary>Text placed in the scene, drawn by each camera after its shapes.</summary>
    public List<TextLabel> Labels { get; } = [];

    public List<Collider> Colliders { get; } = [];

    /// <summary>Model meshes, drawn per camera with the shapes; opaque first, blended far to near.</summary>
    public List<Models.MeshRenderer> Meshes { get; } = [];

    public List<Models.Light> Lights { get; } = [];

    /// <summary>Lights a model file brought (the viewer's); with none of the key light, they light alone.</summary>
    public List<Models.FileLight> FileLights { get; } = [];

    /// <summary>The first running one is the sky of skybox cameras.</summary>
    public List<Models.Sky> Skies { get; } = [];

    /// <summary>Overlays drawn after everything else, in order (debugging aids).</summary>
    public List<IOverlay> Overlays { get; } = [];

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _camerasSorted = false;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void DepthChanged() => _camerasSorted = false;

    /// <summary>The first running camera tagged "MainCamera", else the one drawn last.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = Cameras;
            foreach (var c in cams)
            {
                if (c.Object.Tag == "MainCamera")
                {
                    return c;
                }
            }

            return cams.Count > 0 ? cams[^1] : null;
        }
    }
}

/// <summary>Something drawn over the frame in screen pixels by whatever renderer is in use.</summary>
public interface IOverlay
{
    void Draw(IOverlayCanvas canvas);
}

/// <summary>The few drawing calls an overlay needs, in screen pixels with the origin at the top left.</summary>
public interface IOverlayCanvas
{
    int Width { get; }

    int Height { get; }

    void FillRect(float x, float y, float width, float height, Mathematics.Colour colour, float cornerRadius = 0f);

    void DrawText(string text, float x, float y, float size, Mathematics.Colour colour, TextAlign align = TextAlign.Left, float maxWidth = 0f);

    /// <summary>Width and height the text takes at that size.</summary>
    System.Numerics.Vector2 MeasureText(string text, float size, float maxWidth = 0f);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}
