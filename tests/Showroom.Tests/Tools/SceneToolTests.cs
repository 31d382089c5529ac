/*
 * Runs scene operations through SceneEdit.Run on a real scene file and judges them by the text
 * left on disk and the lines logged. A test writes the Scene constant into a temporary folder,
 * names an object, a behaviour and an operation, and reads the file back. Authored, declared below
 * in the assembly passed to Run, supplies the fields and operations being edited. xUnit builds a
 * new instance for each test case, so cases share no folder.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.SceneTool;

namespace Showroom.Tests.Tools;

public sealed class SceneToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("showroom-scenetool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// No label is given here, so a label in the saved file can only come from Rename writing it.
    /// </summary>
    private const string Scene = """
        { "scene": "authoring",
          "objects": [
            { "id": 1, "name": "Board", "behaviours": [ { "id": 2, "type": "Authored", "fields": { "count": 1, "other": { "ref": 3 } } } ] },
            { "id": 3, "name": "Other", "active": false }
          ] }
        """;

    [Fact]
    public void An_operation_runs_on_the_named_object_and_the_file_is_saved_with_ids_kept()
    {
        var file = Path.Combine(_dir, "authoring.scene.json");
        File.WriteAllText(file, Scene);
        var log = new EngineLog(capture: true);

        SceneEdit.Run(file, "Board", "Authored", nameof(Authored.Bump), null, log, typeof(SceneToolTests).Assembly);
        // Starts from what the first run saved: count went from 1 to 2 there and must still be 2
        // after this second load and save.
        SceneEdit.Run(file, "Board", "Authored", nameof(Authored.Rename), "展板 Board", log, typeof(SceneToolTests).Assembly);

        var saved = File.ReadAllText(file);
        Assert.Contains("\"count\": 2", saved);
        Assert.Contains("\"label\": \"展板 Board\"", saved);
        // Neither operation touches the reference or the inactive flag; both must survive being
        // loaded and written back.
        Assert.Contains("\"ref\": 3", saved);
        Assert.Contains("\"active\": false", saved);
        // Building for editing starts no behaviour.
        Assert.DoesNotContain(log.Lines, l => l.Contains("created"));
        Assert.Equal(2, log.Lines.Count(l => l.EndsWith("saved", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gets one name wrong and keeps the names before it right, so the message shows which
    /// lookup stopped the run.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Authored", "Bump", "has no object named 'Nobody'")]
    [InlineData("Board", "Camera", "Bump", "has no Camera")]
    [InlineData("Board", "Authored", "Vanish", "has no operation 'Vanish'")]
    public void A_wrong_target_is_refused_and_the_file_is_left_alone(string obj, string behaviour, string operation, string expected)
    {
        var file = Path.Combine(_dir, "authoring.scene.json");
        File.WriteAllText(file, Scene);
        var e = Assert.Throws<ArgumentException>(() => SceneEdit.Run(file, obj, behaviour, operation, null, new EngineLog(), typeof(SceneToolTests).Assembly));
        Assert.Contains(expected, e.Message);
        // The comparison is exact, so even a save that only changed the spacing would fail.
        Assert.Equal(Scene, File.ReadAllText(file));
    }
}

public sealed class Authored : Behaviour
{
    public int count;
    public string label = "";
    public SceneObject? other;

    public void Bump() => count++;

    public void Rename(string text) => label = text;

    protected override void OnCreate() => World.Log.Log("created");
}
