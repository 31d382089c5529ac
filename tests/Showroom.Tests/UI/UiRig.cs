using System.Numerics;
using Showroom.Backends.Headless;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.UI;

/// <summary>
/// A headless world with a screen of a given size (540 x 960 by default, so a canvas unit is half
/// a pixel) and shortcuts for canvases, boxed elements and the pointer.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
        T = new TestWorld();
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        Host.Step();
    }

    public TestWorld T { get; }

    public World World => T.World;

    public HeadlessHost Host => T.Host;

    public int Width { get; }

    public int Height { get; }

    public float Scale => Canvas.ScaleFor(Width, Height);

    public SceneObject AddCanvas(string name = "Canvas", int order = 0, bool raycaster = true, SceneObject? parent = null, bool overrideSorting = false)
    {
        var obj = World.CreateObject(name, parent);
        if (parent != null)
        {
            Box(obj, Vector2.Zero, Vector2.Zero).anchorMax = Vector2.One;
            obj.GetBehaviour<RectBox>()!.anchorMin = Vector2.Zero;
        }

        var canvas = obj.AddBehaviour<Canvas>();
        canvas.sortingOrder = order;
        canvas.overrideSorting = overrideSorting;
        if (raycaster)
        {
            obj.AddBehaviour<GraphicRaycaster>();
        }

        return obj;
    }

    /// <summary>An object under a parent with a box centred <paramref name="offset"/> canvas units from the parent's centre, and a behaviour.</summary>
    public T Add<T>(string name, SceneObject parent, Vector2 offset, Vector2 size)
        where T : Behaviour, new()
    {
        var obj = World.CreateObject(name, parent);
        Box(obj, offset, size);
        return obj.AddBehaviour<T>();
    }

    public static RectBox Box(SceneObject obj, Vector2 offset, Vector2 size)
    {
        var box = obj.GetBehaviour<RectBox>() ?? obj.AddBehaviour<RectBox>();
        box.anchoredPosition = offset;
        box.sizeDelta = size;
        return box;
    }

    /// <summary>The screen pixel of a point given in canvas units from the screen's centre, y up.</summary>
    public Vector2 At(float x, float y) => new((Width * 0.5f) + (x * Scale), (Height * 0.5f) - (y * Scale));

    public void MoveTo(Vector2 screen)
    {
        Host.MoveMouse(screen);
        Host.Step();
    }

    public void Press(Vector2 screen)
    {
        Host.MoveMouse(screen);
        Host.Press();
        Host.Step();
    }

    public void Release(Vector2 screen)
    {
        Host.MoveMouse(screen);
        Host.Release();
        Host.Step();
    }

    public void Click(Vector2 screen) => Host.Click(screen);

    public UiDrawList Draw() => UiDrawList.Build(World, Width, Height);

    public void Dispose() => T.Dispose();
}
