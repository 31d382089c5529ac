/*
 * Checks the reading and writing of scene files by putting JSON into a temporary folder, opening
 * it through World.Scenes and looking at the objects that come out. The folder is handed to
 * TestWorld in the constructor, and files that Write adds later are still found, as long as they
 * are there before the open. Wiring is the behaviour these files fill; it also records whether its
 * references were set when OnCreate ran.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.Scenes;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

public sealed class SceneFileTests : IDisposable
{
    private readonly string _scenes = Directory.CreateTempSubdirectory("showroom-scenes-").FullName;
    private readonly TestWorld _t;

    public SceneFileTests() => _t = new TestWorld(extraScenes: _scenes);

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_scenes, recursive: true);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_scenes, name + FolderSceneSource.Extension), json);

    /// <summary>
    /// References go by id and may point forward: Panel's camera and cameraObject name 4 and 3,
    /// which come later in the text. Id 4 is the Camera behaviour itself, id 3 the object that
    /// holds it.
    /// </summary>
    private const string Wired = """
        {
          "scene": "wired",
          "objects": [
            { "id": 1, "name": "Panel", "tag": "ui", "position": [1, 2, 3], "euler": [0, 90, 0],
              "behaviours": [ { "id": 2, "type": "Wiring", "fields": {
                  "title": "展厅 Showroom", "count": 3, "ratio": 0.5, "flag": true, "tint": "#FF000080",
                  "kind": "Sphere", "offsets": [[0, 1, 0]], "labels": ["a", "b"],
                  "self": { "ref": 1 }, "camera": { "ref": 4 }, "cameraObject": { "ref": 3 }, "many": [{ "ref": 3 }, null] } } ],
              "children": [ { "id": 5, "name": "Hidden", "active": false } ] },
            { "id": 3, "name": "Cam", "behaviours": [ { "id": 4, "type": "Camera", "fields": { "depth": 2 } } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_objects_fields_and_references()
    {
        Write("wired", Wired);
        _t.World.Scenes.OpenNow("wired");
        var panel = _t.World.FindObject("Panel")!;
        var w = panel.GetBehaviour<Wiring>()!;
        Assert.Equal("ui", panel.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), panel.Transform.Position);
        Assert.Equal(("展厅 Showroom", 3, 0.5f, true), (w.title, w.count, w.ratio, w.flag));
        // The colour text holds red, green, blue and alpha in hex: FF, 00, 00 give 1, 0, 0, and 80
        // is 128, so alpha is 128/255.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), w.tint);
        Assert.Equal(ShapeKind.Sphere, w.kind);
        Assert.Equal(["a", "b"], w.labels);
        Assert.Same(panel, w.self);
        Assert.Same(_t.World.FindObject("Cam")!.GetBehaviour<Camera>(), w.camera);
        // An object id in a field of type Camera resolves to the Camera on that object, so both
        // fields end at the same instance.
        Assert.Same(w.camera, w.cameraObject);
        // A null in a list of references keeps its place, so the array has two entries.
        Assert.Equal([w.camera!.Object, null], w.many);
        Assert.False(panel.Transform.FindChild("Hidden")!.Owner.ActiveSelf);
        Assert.True(w.CreatedWired, "creation hooks see a fully wired scene");
    }

    [Fact]
    public void A_written_scene_reads_back_the_same()
    {
        Write("wired", Wired);
        _t.World.Scenes.OpenNow("wired");
        var panel = _t.World.FindObject("Panel")!;
        // Changed in the live world and not in the file, so the 9 read back later can only come
        // from what SceneWriter wrote.
        panel.GetBehaviour<Wiring>()!.count = 9;
        var text = new SceneWriter(_t.World.Scenes.Types).Write("wired", _t.World.Roots);
        Write("again", text);

        _t.World.Scenes.OpenNow("again");
        var w = _t.World.FindObject("Panel")!.GetBehaviour<Wiring>()!;
        Assert.Equal(9, w.count);
        Assert.Same(_t.World.FindObject("Cam")!.GetBehaviour<Camera>(), w.camera);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 0), w.Object.Transform.EulerAngles, new Near());
        // Writing the reopened world must give the same text, so a round trip neither loses nor
        // reorders anything. Both writes pass "wired", although the open scene is now "again", so
        // the name can't make them differ.
        Assert.Equal(text, new SceneWriter(_t.World.Scenes.Types).Write("wired", _t.World.Roots));
    }

    [Theory]
    [InlineData("""{"objects":[{"name":"A","behaviours":[{"type":"NoSuchBehaviour"}]}]}""", "object 'A': unknown behaviour type 'NoSuchBehaviour'")]
    [InlineData("""{"objects":[{"name":"A","behaviours":[{"type":"Wiring","fields":{"count":"three"}}]}]}""", "object 'A', behaviour Wiring, field 'count': expected a number for a Int32, got the text \"three\"")]
    [InlineData("""{"objects":[{"name":"A","behaviours":[{"type":"Wiring","fields":{"nope":1}}]}]}""", "object 'A', behaviour Wiring: unknown field 'nope'")]
    [InlineData("""{"objects":[{"name":"A","behaviours":[{"type":"Wiring","fields":{"camera":{"ref":77}}}]}]}""", "object 'A', behaviour Wiring, field 'camera': the reference 77 names no Camera in this file")]
    [InlineData("""{"objects":[{"name":"A","behaviours":[{"type":"Wiring","fields":{"kind":"Cone"}}]}]}""", "field 'kind': expected one of Cube, Sphere, Plane, Cylinder")]
    [InlineData("""{"objects":[{"name":"A",""", "not valid JSON")]
    public void A_wrong_scene_file_gives_one_error_naming_file_object_and_field(string json, string expected)
    {
        Write("broken", json);
        var e = Assert.Throws<SceneFileException>(() => _t.World.Scenes.OpenNow("broken"));
        Assert.Contains("broken.scene.json", e.Message);
        Assert.Contains(expected, e.Message);

        // Opened in a frame, the same fault is one log line and the world stays as it was.
        _t.World.Scenes.OpenNow("load");
        _t.World.Scenes.Open("broken");
        _t.Host.Step();
        Assert.Equal("load", _t.World.Scenes.ActiveSceneName);
        // One line is right although the same file failed twice: the fault in OpenNow was thrown
        // to the caller and not logged.
        Assert.Single(_t.Lines, l => l.Contains(expected));
    }

    /// <summary>
    /// Takes vectors less than 0.01 apart as equal, which allows for rounding in the angles.
    /// Vectors that count as equal must share a hash code, and the constant 0 ensures that.
    /// </summary>
    private sealed class Near : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;

        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }
}

public sealed class Wiring : Behaviour
{
    public string title = "";
    public int count;
    public float ratio;
    public bool flag;
    public Colour tint;
    public ShapeKind kind;
    public System.Numerics.Vector3[] offsets = [];
    public List<string> labels = [];
    public SceneObject? self;
    public Camera? camera;
    public Camera? cameraObject;
    public SceneObject?[] many = [];

    public bool CreatedWired { get; private set; }

    /// <summary>
    /// The result is true only if camera, which is defined later in the file, is already set, so
    /// references must be resolved before this hook runs.
    /// </summary>
    protected override void OnCreate() => CreatedWired = camera != null && self == Object;
}
