using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;
using Showroom.Tests.Support;
using Showroom.Tests.UI;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// A headless world with one interface panel across the top of a 540 x 960 screen, the pointer
/// scripted by mouse or by real touches, and the viewing behaviours added on demand.
/// </summary>
internal sealed class ViewingRig : IDisposable
{
    /// <summary>Screen pixels per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float PixelsPerAxisUnit = 10f;

    private readonly UiRig _ui = new();
    private Vector2 _mouse;

    public ViewingRig()
    {
        Canvas = _ui.AddCanvas();
        Panel = _ui.Add<Image>("Panel", Canvas, new Vector2(0, 600), new Vector2(800, 400)).Object;
        MoveTo(OffPanel);
    }

    public SceneObject Canvas { get; }

    public TestWorld T => _ui.T;

    public World World => _ui.World;

    public SceneObject Panel { get; }

    public Vector2 OverPanel => _ui.At(0, 600);

    public Vector2 OffPanel => _ui.At(0, -600);

    public IReadOnlyList<string> Lines => T.Lines;

    public ZelmorSmoothUi3DCamera AddOrbit(Vector3? pivotAt = null, bool withPivot = true)
    {
        var camera = World.CreateObject("Orbit Camera").AddBehaviour<ZelmorSmoothUi3DCamera>();
        if (withPivot)
        {
            var pivot = World.CreateObject("Pivot");
            pivot.Transform.Position = pivotAt ?? Vector3.Zero;
            camera.pivot = pivot.Transform;
        }

        return camera;
    }

    public ZelmorSmoothUi3DCamera1 AddClamped(string name = "Preset Camera") =>
        World.CreateObject(name).AddBehaviour<ZelmorSmoothUi3DCamera1>();

    public void Step(int frames = 1) => _ui.Host.Step(frames);

    /// <summary>A button on the canvas, centred that many canvas units below the panel.</summary>
    public Button AddButton(string name, float below) => _ui.Add<Button>(name, Canvas, new Vector2(0, 300 - below), new Vector2(300, 80));

    public void Click(Button button)
    {
        var at = button.Object.GetBehaviour<RectBox>()!.anchoredPosition;
        _ui.Click(_ui.At(at.X, at.Y));
    }

    public void MoveTo(Vector2 screen)
    {
        _mouse = screen;
        _ui.MoveTo(screen);
    }

    /// <summary>Presses the left button at <paramref name="from"/>, then moves it by <paramref name="by"/> pixels in one frame, still held.</summary>
    public void MouseDrag(Vector2 from, Vector2 by, params Key[] held)
    {
        foreach (var k in held)
        {
            _ui.Host.HoldKey(k);
        }

        _ui.MoveTo(from);
        _ui.Press(from);
        _mouse = from + by;
        _ui.MoveTo(_mouse);
    }

    public void ReleaseMouse(params Key[] held)
    {
        _ui.Release(_mouse);
        foreach (var k in held)
        {
            _ui.Host.ReleaseKey(k);
        }
    }

    /// <summary>
    /// One frame with real touches. The pointer axes follow touch 0, as on a touch screen, unless
    /// a separate mouse position is given; the mouse button is up.
    /// </summary>
    public void TouchFrame(Touch[] touches, Vector2? mouse = null)
    {
        _mouse = mouse ?? (touches.Length > 0 ? touches[0].Position : _mouse);
        World.RunFrame(_ui.Host.FrameSeconds, new RawInput(_mouse, false, false, false, 0f, null, touches, _ui.Width, _ui.Height));
        _ui.Host.MoveMouse(_mouse);
    }

    public static Touch Finger(int id, Vector2 at, TouchPhase phase) => new(id, at, Vector2.Zero, phase);

    /// <summary>One frame with the wheel turned by that many notches at the mouse.</summary>
    public void Wheel(float notches)
    {
        _ui.Host.Scroll(notches);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();
}
