using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Models;

/// <summary>
/// Keeps its object (a camera) looking at a point from a heading, a pitch and a distance: a drag
/// with the first button that starts off the user interface turns it about the point, the wheel
/// moves it nearer or farther.
/// </summary>
public sealed class OrbitView : Behaviour
{
    /// <summary>The point looked at, in world space.</summary>
    public Vector3 target;

    /// <summary>Heading of the view direction in degrees.</summary>
    public float heading = -35f;

    /// <summary>Pitch in degrees; positive looks down.</summary>
    public float pitch = 18f;

    /// <summary>Distance from the target.</summary>
    public float distance = 6f;
    /// <summary>Nearest the wheel brings it.</summary>
    public float minDistance = 0.5f;
    /// <summary>Farthest the wheel takes it.</summary>
    public float maxDistance = 60f;
    /// <summary>Degrees turned per pixel of drag.</summary>
    public float degreesPerPixel = 0.3f;

    /// <summary>Share of the distance one wheel notch takes away (or adds).</summary>
    public float zoomPerNotch = 0.12f;

    /// <summary>Lowest pitch, degrees.</summary>
    public float minPitch = -80f;
    /// <summary>Highest pitch, degrees.</summary>
    public float maxPitch = 85f;

    private bool _dragging;

    protected internal override void OnFrame()
    {
        var input = World.Input;
        if (input.ButtonPressed(0))
        {
            // Turning starts from where the press landed, so the press frame's own motion doesn't count.
            _dragging = !World.Ui.IsPointerOverUi(input.MousePosition);
        }
        else if (!input.Button(0))
        {
            _dragging = false;
        }
        else if (_dragging)
        {
            var pixels = new Vector2(input.Axis(InputState.MouseXAxis), input.Axis(InputState.MouseYAxis)) / input.AxisScale;
            heading += pixels.X * degreesPerPixel;
            pitch = Math.Clamp(pitch - (pixels.Y * degreesPerPixel), minPitch, maxPitch);
        }

        var scroll = input.Axis(InputState.ScrollAxis);
        if (scroll != 0f)
        {
            distance *= MathF.Pow(1f - zoomPerNotch, scroll);
        }

        distance = Math.Clamp(distance, minDistance, maxDistance);
        Place();
    }

    /// <summary>Puts the object where the current heading, pitch and distance say.</summary>
    public void Place()
    {
        var rotation = Euler.ToRotation(new Vector3(pitch, heading, 0f));
        Transform.Rotation = rotation;
        Transform.Position = target - (Vector3.Transform(Vector3.UnitZ, rotation) * distance);
    }
}
