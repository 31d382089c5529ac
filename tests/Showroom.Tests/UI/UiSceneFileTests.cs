/*
 * Runs a scene file through the whole path from JSON to a working interface: loading, sprite
 * lookup, layout, click and draw list. The constructor writes the scene and one small PNG into a
 * temporary folder and points the world at it. The test then opens the scene by name and steps a
 * frame before it looks at the objects. Expected numbers come from the JSON fields at half a pixel
 * per canvas unit, so a change to the scene text usually needs a matching change in the
 * assertions.
 */
using Showroom.Platform.Mathematics;
using Showroom.Platform.Scenes;
using Showroom.Platform.UI;
using Showroom.Tests.Net;
using Showroom.Tests.Support;

namespace Showroom.Tests.UI;

/// <summary>A scene file wires a panel, an icon from the sprite folder, a slider and a button bound to an operation.</summary>
public sealed class UiSceneFileTests : IDisposable
{
    /// <summary>
    /// Several entries are there to test an edge. The button's target refers to object 10, which
    /// appears later in the file, so references must resolve forwards. The slider's stored 140 lies
    /// above its maximum of 100, and icons/none.png is never written to disk. Enum fields such as
    /// direction and alignment are given by name.
    /// </summary>
    private const string Scene = """
        {
          "scene": "panel",
          "objects": [
            { "id": 1, "name": "Canvas", "behaviours": [
                { "id": 2, "type": "Canvas", "fields": { "sortingOrder": 3 } },
                { "id": 3, "type": "GraphicRaycaster" } ],
              "children": [
                { "id": 4, "name": "Home", "behaviours": [
                    { "id": 5, "type": "RectBox", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1],
                        "sizeDelta": [160, 160], "anchoredPosition": [40, -40] } },
                    { "id": 6, "type": "Image", "fields": { "spritePath": "icons/home.png", "colour": "#FFFFFFCC" } },
                    { "id": 7, "type": "Button", "fields": { "target": { "ref": 10 }, "operation": "Show", "argument": "home" } } ] },
                { "id": 8, "name": "Missing", "behaviours": [
                    { "id": 18, "type": "RectBox" },
                    { "id": 9, "type": "Image", "fields": { "spritePath": "icons/none.png" } } ] },
                { "id": 11, "name": "Progress", "behaviours": [
                    { "id": 12, "type": "RectBox", "fields": { "sizeDelta": [800, 40] } },
                    { "id": 13, "type": "Slider", "fields": { "maxValue": 100, "wholeNumbers": true, "_value": 140, "direction": "LeftToRight" } } ] },
                { "id": 14, "name": "Status", "behaviours": [
                    { "id": 15, "type": "RectBox", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 0], "sizeDelta": [0, 100] } },
                    { "id": 16, "type": "Text", "fields": { "text": "加载中 Loading", "fontSize": 40, "alignment": "MiddleCenter", "wrap": false } } ] } ] },
            { "id": 10, "name": "Receiver", "behaviours": [ { "id": 17, "type": "UiReceiver" } ] }
          ]
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-ui-scene-").FullName;
    private readonly TestWorld _t;

    public UiSceneFileTests()
    {
        // The folder is handed over while still empty; the scene file has to be there by the time
        // the test opens it.
        _t = new TestWorld(extraScenes: _folder);
        _t.Host.ScreenWidth = 540;
        _t.Host.ScreenHeight = 960;
        var sprites = Path.Combine(_folder, "sprites");
        Directory.CreateDirectory(Path.Combine(sprites, "icons"));
        File.WriteAllBytes(Path.Combine(sprites, "icons", "home.png"), PngBuilder.TwoByTwo());
        File.WriteAllText(Path.Combine(_folder, "panel" + FolderSceneSource.Extension), Scene);
        // Has to be set before the scene is opened, because the spritePath fields are relative to
        // this folder.
        _t.World.Ui.SpriteFolder = sprites;
    }

    public void Dispose()
    {
        // The world goes first, so it is no longer running on the folder when that is deleted with
        // its contents.
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_scene_builds_a_working_ui()
    {
        _t.World.Scenes.OpenNow("panel");
        _t.Host.Step();

        var home = _t.World.FindObject("Home")!.GetBehaviour<Image>()!;
        Assert.Equal((2, 2), (home.sprite!.Texture.Width, home.sprite.Texture.Height));
        // Pixels are four bytes each in red, green, blue, alpha order, so the first pixel is
        // opaque red.
        Assert.Equal([255, 0, 0, 255], home.sprite.Texture.Pixels[..4]);
        // The alpha byte CC is 204, and 204 / 255 = 0.8.
        Assert.Equal(new Colour(1f, 1f, 1f, 0.8f), home.colour);
        // A missing picture must not stop the scene from opening: the sprite stays null and a log
        // line names both the object and the path.
        Assert.Null(_t.World.FindObject("Missing")!.GetBehaviour<Image>()!.sprite);
        Assert.Contains(_t.Lines, l => l.Contains("'Missing'", StringComparison.Ordinal) && l.Contains("icons/none.png", StringComparison.Ordinal));

        var progress = _t.World.FindObject("Progress")!.GetBehaviour<Slider>()!;
        // The loaded 140 is brought down to the maximum, as an assigned value would be.
        Assert.Equal(100f, progress.value);

        // 40 units in from the top-left corner and 160 units square: 20 to 100 pixels on a 540 x 960 screen.
        Assert.Equal(new Rect(20, 20, 80, 80), home.RectBox!.WorldCorners().Bounds);
        // The centre of the 20 to 100 pixel square, so the click passes through the raycaster to
        // the button.
        _t.Host.Click(new System.Numerics.Vector2(60, 60));
        // Operation and argument both come from the file: the button calls Show with "home" on the
        // receiver.
        Assert.Equal(["Show home"], _t.World.FindObject("Receiver")!.GetBehaviour<UiReceiver>()!.Got);

        var status = Assert.Single(UiDrawList.Build(_t.World, 540, 960).Commands.OfType<UiTextCommand>());
        // A font size of 40 units is 20 pixels at half scale, and with wrap off the width limit is
        // 0.
        Assert.Equal(("加载中 Loading", 20f, 0f), (status.Text, status.SizePixels, status.WrapWidth));
        // Taken from the canvas's sortingOrder field in the file.
        Assert.Equal(3, status.SortingOrder);
    }
}
