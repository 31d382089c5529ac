/*
 * Opens a scene whose Image behaviours name sprites and follows the names from the file to a
 * texture and back into saved text. The constructor writes the scene file and one real PNG into a
 * temporary folder, then sets World.Ui.SpriteFolder; that has to come before OpenNow, because
 * sprites are loaded while the scene is built. Refused fields are tested on SceneReader directly,
 * without opening a scene.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.Scenes;
using Showroom.Platform.UI;
using Showroom.Tests.Net;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

/// <summary>Sprite fields in scene files: a file under the sprite folder, loaded when the scene is built and named again when it is saved.</summary>
public sealed class SpriteFieldTests : IDisposable
{
    /// <summary>
    /// Three cases: icons/dot.png exists, icons/gone.png is not among the files the constructor
    /// writes, and null asks for no sprite.
    /// </summary>
    private const string Scene = """
        { "scene": "icons",
          "objects": [
            { "id": 1, "name": "Found", "behaviours": [ { "id": 2, "type": "Image", "fields": { "sprite": "icons/dot.png" } } ] },
            { "id": 3, "name": "Gone", "behaviours": [ { "id": 4, "type": "Image", "fields": { "sprite": "icons/gone.png", "colour": "#FF0000FF" } } ] },
            { "id": 5, "name": "Plain", "behaviours": [ { "id": 6, "type": "Image", "fields": { "sprite": null } } ] }
          ] }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-sprite-fields-").FullName;
    private readonly TestWorld _t;

    public SpriteFieldTests()
    {
        _t = new TestWorld(extraScenes: _folder);
        var sprites = Path.Combine(_folder, "sprites");
        Directory.CreateDirectory(Path.Combine(sprites, "icons"));
        File.WriteAllBytes(Path.Combine(sprites, "icons", "dot.png"), PngBuilder.TwoByTwo());
        File.WriteAllText(Path.Combine(_folder, "icons" + FolderSceneSource.Extension), Scene);
        _t.World.Ui.SpriteFolder = sprites;
    }

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_sprite_named_by_a_scene_is_loaded_and_saved_under_its_name_even_when_missing()
    {
        _t.World.Scenes.OpenNow("icons");

        var found = Sprite("Found")!;
        Assert.Equal((2, 2), (found.Texture.Width, found.Texture.Height));
        Assert.Equal([255, 0, 0, 255], found.Texture.Pixels[..4]);

        // A missing file is logged and draws nothing rather than a plain red box.
        var gone = Sprite("Gone")!;
        // The whole texture is these four bytes, a single transparent pixel, so code that reads
        // the sprite gets an object and not null.
        Assert.Equal([0, 0, 0, 0], gone.Texture.Pixels);
        Assert.Contains(_t.Lines, l => l.Contains("'Gone'", StringComparison.Ordinal) && l.Contains("icons/gone.png", StringComparison.Ordinal));
        Assert.Null(Sprite("Plain"));

        // One made in code has no file to name.
        _t.World.FindObject("Plain")!.GetBehaviour<Image>()!.sprite = Platform.Rendering.Sprite.Create(new Texture(4, 4));
        var saved = new SceneWriter(_t.World.Scenes.Types).Write("icons", _t.World.Roots);
        Assert.Contains("\"sprite\": \"icons/dot.png\"", saved);
        Assert.Contains("\"sprite\": \"icons/gone.png\"", saved);
        // Plain now holds a sprite and the other two are saved by name, so this null must come
        // from the sprite made in code.
        Assert.Contains("\"sprite\": null", saved);
    }

    [Theory]
    [InlineData("Image", "\"sprite\": 5", "field 'sprite': expected a text for a Sprite, got the number 5")]
    [InlineData("SpriteShelf", "\"icons\": [\"a.png\"]", "field 'icons': lists of sprites can't be set from a scene file")]
    public void A_sprite_that_is_not_a_file_name_is_refused_naming_the_field(string type, string field, string expected)
    {
        // With two dollar signs, doubled braces insert a value and single ones stay as JSON.
        var text = $$"""{ "objects": [ { "name": "Holder", "behaviours": [ { "type": "{{type}}", "fields": { {{field}} } } ] } ] }""";
        var e = Assert.Throws<SceneFileException>(() => new SceneReader(_t.World.Scenes.Types).Read(text, "bad.scene.json"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Shares its name with the Sprite type, so in this class an expression such as Sprite.Create
    /// would find this method; the test above therefore writes Platform.Rendering.Sprite.
    /// </summary>
    private Sprite? Sprite(string name) => _t.World.FindObject(name)!.GetBehaviour<Image>()!.sprite;
}

/// <summary>
/// Has an array field, to show that a list of sprites is refused even when its entries are texts.
/// </summary>
public sealed class SpriteShelf : Behaviour
{
    public Sprite[] icons = [];
}
